using System.Numerics;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>A depth-only render target the sun's view is drawn into; the lit shader samples it with PCF.</summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    private RenderTexture2D _target;

    public ShadowMap()
    {
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = Size;
        _target.Texture.Height = Size;
        if (_target.Id == 0)
        {
            return;
        }
        Rlgl.EnableFramebuffer(_target.Id);
        _target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        _target.Depth.Width = Size;
        _target.Depth.Height = Size;
        _target.Depth.Format = (PixelFormat)19;
        _target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (Valid)
        {
            // compare in the sampler with bilinear weights: each lookup is already a 2 x 2 PCF
            Rlgl.EnableTexture(_target.Depth.Id);
            try
            {
                NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureCompareMode, NativeGl.CompareRefToTexture);
                NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureCompareFunc, NativeGl.LessOrEqual);
                NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.MinFilter, NativeGl.Linear);
                NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.MagFilter, NativeGl.Linear);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Valid = false;
            }
            Rlgl.DisableTexture();
        }
    }

    public bool Valid { get; private set; }

    public uint DepthTexture => _target.Depth.Id;

    /// <summary>Light view-projection (row vectors, GL space) of the last fit.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>World units one shadow texel covers.</summary>
    public float WorldPerTexel { get; private set; } = 0.02f;

    /// <summary>Fits an orthographic sun view around a box (GL space).</summary>
    public void Fit(Vector3 lightDir, Vector3 min, Vector3 max)
    {
        Vector3 center = (min + max) / 2f;
        float radius = MathF.Max((max - min).Length() / 2f, 1f);
        Vector3 up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 view = Matrix4x4.CreateLookAt(center - (lightDir * radius * 2f), center, up);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 v = Vector3.Transform(corner, view);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        const float pad = 0.5f;
        Matrix4x4 proj = GlSpace.Orthographic(lo.X - pad, hi.X + pad, lo.Y - pad, hi.Y + pad, -hi.Z - pad, -lo.Z + pad);
        ViewProjection = view * proj;
        WorldPerTexel = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / Size;
    }

    /// <summary>Binds the map to draw into; <paramref name="clear"/> for a whole redraw, else the kept depths stay.</summary>
    public void Begin(bool clear)
    {
        Raylib.BeginTextureMode(_target);
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    public static void End() => Raylib.EndTextureMode();

    /// <summary>The map's depths as stored (row by row from the bottom), for the check against a whole redraw.</summary>
    public unsafe uint[] ReadDepths()
    {
        var depths = new uint[Size * Size];
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_target.Depth.Id);
        fixed (uint* p = depths)
        {
            NativeGl.GetTexImage(NativeGl.Texture2D, 0, NativeGl.DepthComponent, NativeGl.UnsignedInt, p);
        }
        Rlgl.DisableTexture();
        return depths;
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_target.Id);
            Rlgl.UnloadTexture(_target.Depth.Id);
        }
    }
}
