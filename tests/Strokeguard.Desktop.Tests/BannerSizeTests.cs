using Strokeguard.Desktop.Ui;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Desktop.Tests;

/// <summary>The banner strip after the player resizes the window: the same share of the game view as when it loaded.</summary>
public sealed class BannerSizeTests
{
    [Theory]
    // loaded 80 pixels high on a view 960 high, drawn on the view as it is now
    [InlineData(80, 960, 960, 80f)]
    [InlineData(80, 960, 500, 41.67f)]
    [InlineData(80, 960, 1920, 160f)]
    // no size asked: the game's own share, 160 of 1920
    [InlineData(0, 960, 960, 80f)]
    public void TheBanner_KeepsItsShareOfTheView(int askedH, int shownAtHeight, int viewH, float expected)
    {
        Assert.Equal(expected, AdOverlay.BannerHeight(new AdSize(540, askedH), shownAtHeight, viewH), 0.01f);
    }
}
