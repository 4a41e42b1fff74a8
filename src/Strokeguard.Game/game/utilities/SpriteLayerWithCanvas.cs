/*
 * On start, gives the object's sprite the base canvas's sorting layer and the canvas's order plus
 * an offset: canvas 5 with offset 1 gives 6.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Draws the object's sprite just above a base canvas.</summary>
public sealed class SpriteLayerWithCanvas : Component
{
    public Canvas? baseCanvas;
    public int order = 1;

    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite && baseCanvas is not null)
        {
            sprite.SortingOrder = baseCanvas.SortingOrder + order;
            sprite.SortingLayerName = baseCanvas.SortingLayerName;
        }
    }
}
