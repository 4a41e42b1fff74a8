using System.Numerics;

namespace Strokeguard.Desktop;

/// <summary>
/// Where the game view sits in the window: the window's aspect clamped to portrait shapes between 3:4 and 9:21,
/// the largest such rectangle centred in the window, bars beyond it.
/// </summary>
internal readonly record struct GameView(float OffsetX, float OffsetY, float Width, float Height, int PixelWidth, int PixelHeight)
{
    public const float WidestAspect = 3f / 4f;
    public const float NarrowestAspect = 9f / 21f;

    /// <summary>Scale from game-view pixels (render texture) to window pixels.</summary>
    public float Scale => Width / PixelWidth;

    /// <summary>Lays the view out in a window; the render texture has <paramref name="renderScale"/> pixels per window pixel.</summary>
    public static GameView For(int windowWidth, int windowHeight, float renderScale = 1f)
    {
        float ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float aspect = Math.Clamp(ww / wh, NarrowestAspect, WidestAspect);
        float w = ww, h = ww / aspect;
        if (h > wh)
        {
            h = wh;
            w = wh * aspect;
        }
        w = MathF.Round(w);
        h = MathF.Round(h);
        int pw = Math.Max(1, (int)MathF.Round(w * renderScale));
        int ph = Math.Max(1, (int)MathF.Round(h * renderScale));
        return new GameView(MathF.Floor((ww - w) / 2f), MathF.Floor((wh - h) / 2f), w, h, pw, ph);
    }

    /// <summary>A window point (top-left origin, y down) as an engine screen point (game-view pixels, bottom-left origin, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        float x = (window.X - OffsetX) / Scale;
        float yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(x, PixelHeight - yDown);
    }

    /// <summary>Whether a window point lies on the game view (not on a bar).</summary>
    public bool Contains(Vector2 window) =>
        window.X >= OffsetX && window.X < OffsetX + Width && window.Y >= OffsetY && window.Y < OffsetY + Height;
}
