namespace Strokeguard.Sdk.Ads;

/// <summary>Keys of the extras a load may carry.</summary>
public static class AdExtras
{
    /// <summary>An <see cref="AdSize"/>: the size the banner or native ad is asked for.</summary>
    public const string Size = "ad_size";

    /// <summary>True when <see cref="Size"/> is in pixels (else density-independent units).</summary>
    public const string SizeInPixels = "ad_size_pixels";
}
