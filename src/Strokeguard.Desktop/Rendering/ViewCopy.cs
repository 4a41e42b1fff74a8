using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The kept game view copied into the window as it is (same size, no flip): a plain copy even under software GL.</summary>
internal static partial class ViewCopy
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies <paramref name="view"/>'s colour into the window's framebuffer at its origin.</summary>
    public static void Blit(RenderTexture2D view, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // the scissor test clips a blit too
        Rlgl.DisableScissorTest();
        BindFramebuffer(ReadFramebuffer, view.Id);
        BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        BindFramebuffer(NativeGl.Framebuffer, 0);
    }

    private const int Nearest = 0x2600;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(int target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
