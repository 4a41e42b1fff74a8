namespace Strokeguard.Sdk.Ads;

/// <summary>A view the game gives the SDK to render a native ad into.</summary>
public sealed class NativeAdView(NativeAdViewConfig config)
{
    public NativeAdViewConfig Config { get; } = config;

    /// <summary>The placement whose ad it shows.</summary>
    public string PlacementId { get; internal set; } = "";

    /// <summary>The ad rendered into it, if any.</summary>
    public AdCreative? Creative { get; internal set; }

    /// <summary>The game's window has the focus and is not paused.</summary>
    public bool Active { get; internal set; } = true;
}
