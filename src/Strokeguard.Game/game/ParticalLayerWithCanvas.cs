/*
 * Copies a canvas's sorting onto the particle system of the same object, at Start or on request; a
 * later change to the canvas needs another updateLayer call.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Draws the object's particles just above a base canvas.</summary>
public sealed class ParticalLayerWithCanvas : Component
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

    public void updateLayer()
    {
        ParticleSystem? ps = GetComponent<ParticleSystem>();
        if (ps is null || baseCanvas is null)
        {
            return;
        }
        // Canvas order 5 with offset 1 gives 6.
        ps.SortingOrder = baseCanvas.SortingOrder + order;
        ps.SortingLayerName = baseCanvas.SortingLayerName;
    }
}
