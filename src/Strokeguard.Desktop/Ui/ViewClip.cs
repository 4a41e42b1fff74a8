using Raylib_cs;
using Strokeguard.Desktop.Rendering;

namespace Strokeguard.Desktop.Ui;

/// <summary>
/// The UI's own clipping (a bar's stripes, a long input's text, an ad's art) inside the rectangle the frame is being
/// drawn again in: raylib's scissor mode would replace that rectangle, and its end would lift it.
/// </summary>
internal static class ViewClip
{
    private static PixelRect? _outer;
    private static int _height;

    /// <summary>The rectangle every clip stays within (null: none), in a target <paramref name="height"/> pixels high; scissors to it.</summary>
    public static void Within(PixelRect? outer, int height)
    {
        _outer = outer;
        _height = height;
        if (outer is { } r)
        {
            SceneRenderer.Scissor(r, height);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>Clips to a rectangle of window pixels (top-left origin) inside the outer one.</summary>
    public static void Begin(int x, int y, int width, int height)
    {
        if (_outer is not { } outer)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }
        PixelRect r = new PixelRect(x, y, Math.Max(0, width), Math.Max(0, height)).Intersect(outer);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // nothing of it shows when the two do not meet: a scissor of no pixels
        Rlgl.Scissor(r.X, _height - r.Bottom, r.W, r.H);
    }

    /// <summary>Back to the outer rectangle, or no clip.</summary>
    public static void End()
    {
        if (_outer is null)
        {
            Raylib.EndScissorMode();
            return;
        }
        Within(_outer, _height);
    }
}
