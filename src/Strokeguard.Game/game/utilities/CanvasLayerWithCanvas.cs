using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Draws a part of the interface just above a base canvas, as a canvas of its own.</summary>
public sealed class CanvasLayerWithCanvas : LayerWithCanvas
{
    public override void updateLayer()
    {
        // our UI hit-tests every active canvas, so a canvas added here keeps its controls touchable
        Canvas canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        if (baseCanvas is null)
        {
            return;
        }
        canvas.SortingOrder = baseCanvas.SortingOrder + order;
        canvas.SortingLayerName = baseCanvas.SortingLayerName;
    }
}
