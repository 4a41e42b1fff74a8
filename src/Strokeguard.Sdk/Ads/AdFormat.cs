namespace Strokeguard.Sdk.Ads;

/// <summary>The four kinds of placement, as the ad server names them.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
    Native,
}
