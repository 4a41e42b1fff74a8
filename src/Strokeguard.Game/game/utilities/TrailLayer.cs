using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Puts the object's trail into a sorting layer and order.</summary>
public sealed class TrailLayer : Component
{
    public int sortingOrder;
    public string layerName = "";

    protected override void Start()
    {
        if (GetComponent<TrailRenderer>() is { } trail)
        {
            trail.SortingLayerName = layerName;
            trail.SortingOrder = sortingOrder;
        }
    }
}
