using System.Numerics;

namespace Strokeguard.Desktop.Tests;

public sealed class GameViewTests
{
    [Theory]
    // window w, h -> view w, h, offset x, y
    [InlineData(540, 960, 540, 960, 0, 0)]      // 9:16 fits as it is
    [InlineData(1200, 900, 675, 900, 262, 0)]   // wider than 3:4: bars left and right
    [InlineData(900, 900, 675, 900, 112, 0)]
    [InlineData(400, 1200, 400, 933, 0, 133)]   // narrower than 9:21: bars above and below
    [InlineData(600, 800, 600, 800, 0, 0)]      // exactly 3:4
    public void View_ClampsAspect_ToPortraitShapes(int ww, int wh, int vw, int vh, int ox, int oy)
    {
        GameView v = GameView.For(ww, wh);
        Assert.Equal((vw, vh), (v.PixelWidth, v.PixelHeight));
        Assert.Equal((ox, oy), ((int)v.OffsetX, (int)v.OffsetY));
        float aspect = v.Width / v.Height;
        Assert.InRange(aspect, GameView.NarrowestAspect - 0.01f, GameView.WidestAspect + 0.01f);
    }

    [Fact]
    public void Pointer_MapsToBottomLeftPixels_ThroughOffsetAndScale()
    {
        // a render texture at twice the window's pixels: window points scale up, y turns over
        GameView v = GameView.For(1200, 900, renderScale: 2f);
        Assert.Equal(new Vector2(0, v.PixelHeight), v.WindowToScreen(new Vector2(v.OffsetX, 0)));
        Assert.Equal(new Vector2(v.PixelWidth, 0), v.WindowToScreen(new Vector2(v.OffsetX + v.Width, v.Height)));
        Vector2 mid = v.WindowToScreen(new Vector2(600, 450));
        Assert.Equal(v.PixelWidth / 2f, mid.X, 1f);
        Assert.Equal(v.PixelHeight / 2f, mid.Y, 1f);
        Assert.False(v.Contains(new Vector2(10, 450)));
        Assert.True(v.Contains(new Vector2(600, 450)));
    }
}
