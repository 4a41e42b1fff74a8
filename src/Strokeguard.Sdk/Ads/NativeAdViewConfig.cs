namespace Strokeguard.Sdk.Ads;

/// <summary>How a native ad view is laid out: the parent frame on screen (y from the top) and the main image inside it.</summary>
public sealed record NativeAdViewConfig(NativeAdFrame Parent, NativeAdFrame MainImage);
