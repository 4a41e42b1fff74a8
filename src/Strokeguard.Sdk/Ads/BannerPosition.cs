/*
 * Bottom comes first, so it is the enum's default value.
 */
namespace Strokeguard.Sdk.Ads;

public enum BannerPosition
{
    Bottom,
    Top,
}
