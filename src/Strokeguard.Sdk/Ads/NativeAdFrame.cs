namespace Strokeguard.Sdk.Ads;

/// <summary>One frame of a native ad view: where it sits and how its texts look.</summary>
public sealed record NativeAdFrame(int X, int Y, int Width, int Height)
{
    public string BackgroundColor { get; init; } = "#ffffffff";

    public string TextColor { get; init; } = "#ffffffff";

    public int TextSize { get; init; } = 10;

    /// <summary>Position and size are in pixels (else density-independent units).</summary>
    public bool InPixels { get; init; } = true;
}
