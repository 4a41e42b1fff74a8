namespace Strokeguard.Sdk.Ads;

/// <summary>The banner the SDK keeps on screen (refreshed by itself while shown).</summary>
public sealed class BannerSlot
{
    internal BannerSlot(string placementId, AdCreative creative, AdSize size)
    {
        PlacementId = placementId;
        Creative = creative;
        Size = size;
    }

    public string PlacementId { get; }

    public AdCreative Creative { get; internal set; }

    /// <summary>Size asked for by the load, in pixels.</summary>
    public AdSize Size { get; }

    public BannerPosition Position { get; internal set; }

    public bool Visible { get; internal set; }

    /// <summary>Timestamp of the SDK's clock when the creative was last changed.</summary>
    internal long ShownSince { get; set; }
}
