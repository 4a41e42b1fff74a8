using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// The render texture the 3D view is drawn into: raylib's has a depth buffer only, this one depth and stencil, so the
/// renderer can mark where shadows can fall and draw the ground's two looks each where it belongs.
/// </summary>
internal static class SceneTarget
{
    /// <summary>A colour texture with a depth-and-stencil buffer; raylib's own (no stencil) when the driver refuses it.</summary>
    public static unsafe (RenderTexture2D Target, bool Stencil) Load(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id != 0)
        {
            Rlgl.EnableFramebuffer(t.Id);
            t.Texture = ColourTexture(width, height);
            Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            uint depth = 0;
            try
            {
                NativeGl.GenRenderbuffers(1, &depth);
                NativeGl.BindRenderbuffer(NativeGl.Renderbuffer, depth);
                NativeGl.RenderbufferStorage(NativeGl.Renderbuffer, NativeGl.Depth24Stencil8, width, height);
                NativeGl.BindRenderbuffer(NativeGl.Renderbuffer, 0);
                // raylib's attach leaves no framebuffer bound
                Rlgl.EnableFramebuffer(t.Id);
                NativeGl.FramebufferRenderbuffer(NativeGl.Framebuffer, NativeGl.DepthStencilAttachment, NativeGl.Renderbuffer, depth);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                depth = 0;
            }
            t.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
            bool complete = depth != 0 && Rlgl.FramebufferComplete(t.Id);
            Rlgl.DisableFramebuffer();
            if (complete)
            {
                return (t, true);
            }
            // unloading the framebuffer frees its depth attachment too
            Raylib.UnloadRenderTexture(t);
        }
        return (Raylib.LoadRenderTexture(width, height), false);
    }

    /// <summary>A colour texture alone, for 2D drawing that tests no depth; raylib's own (with depth) when the driver refuses it.</summary>
    public static RenderTexture2D LoadColour(int width, int height)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (t.Id != 0)
        {
            Rlgl.EnableFramebuffer(t.Id);
            t.Texture = ColourTexture(width, height);
            Rlgl.FramebufferAttach(t.Id, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(t.Id);
            Rlgl.DisableFramebuffer();
            if (complete)
            {
                return t;
            }
            Raylib.UnloadRenderTexture(t);
        }
        return Raylib.LoadRenderTexture(width, height);
    }

    private static unsafe Texture2D ColourTexture(int width, int height) => new()
    {
        Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
