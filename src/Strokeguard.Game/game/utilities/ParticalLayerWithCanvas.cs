/*
 * Copies the base canvas's sorting layer to the object's particle system and sets its order to the
 * canvas's plus an offset; without either, nothing changes.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Draws the object's particles just above a base canvas.</summary>
public sealed class ParticalLayerWithCanvas : LayerWithCanvas
{
    public override void updateLayer()
    {
        ParticleSystem? ps = GetComponent<ParticleSystem>();
        if (ps is null || baseCanvas is null)
        {
            return;
        }
        ps.SortingOrder = baseCanvas.SortingOrder + order;
        ps.SortingLayerName = baseCanvas.SortingLayerName;
    }
}
