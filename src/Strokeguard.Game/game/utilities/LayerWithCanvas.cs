using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Common part of the components that sort something just above a base canvas.</summary>
public abstract class LayerWithCanvas : Component
{
    public Canvas? baseCanvas;
    public int order = 1;
    public bool updateLayerOnStart = true;

    protected override void Start()
    {
        if (updateLayerOnStart)
        {
            updateLayer();
        }
    }

    public abstract void updateLayer();
}
