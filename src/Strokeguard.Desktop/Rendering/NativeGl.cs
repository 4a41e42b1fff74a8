/*
 * Binds OpenGL entry points straight from libGL.so.1, with the enum values their arguments take.
 * Each call acts on the GL context current on the calling thread, so the window must exist first.
 * None of them passes through rlgl: shapes still waiting in raylib's batch are drawn later, under
 * whatever state holds by then, so flush that batch before changing state here. The calls return
 * no error; GL keeps it until it is asked.
 */
using System.Runtime.InteropServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not wrap (depth comparison for hardware-filtered shadow lookups, reading the depth map back, the stencil and its buffer).</summary>
internal static partial class NativeGl
{
    public const int Texture2D = 0x0DE1;
    /// <summary>
    /// Set to CompareRefToTexture, a depth texture read through a shadow sampler returns the result
    /// of a comparison instead of the depth; the function is set by TextureCompareFunc.
    /// </summary>
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int MinFilter = 0x2801;
    public const int MagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int Always = 0x0207;
    public const int Equal = 0x0202;
    public const int NotEqual = 0x0205;
    public const int StencilTest = 0x0B90;
    /// <summary>
    /// The buffer bits can be combined in one Clear: stencil and depth together are 0x0500.
    /// </summary>
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int Keep = 0x1E00;
    public const int Replace = 0x1E01;
    public const int Framebuffer = 0x8D40;
    public const int Renderbuffer = 0x8D41;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthStencilAttachment = 0x821A;
    public const int DepthComponent = 0x1902;
    public const int UnsignedInt = 0x1405;
    public const int UnsignedByte = 0x1401;
    public const int Rgba = 0x1908;
    public const int Back = 0x0405;
    /// <summary>
    /// Rows read back are padded to this many bytes, 4 unless changed: a row of 5 one-byte pixels
    /// then takes 8.
    /// </summary>
    public const int PackAlignment = 0x0D05;

    /// <summary>Hands what was drawn so far to the GL's workers without waiting for them (raylib flushes only its own batch).</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    public static partial void Flush();

    [LibraryImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    public static partial void ReadBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    public static partial void PixelStorei(int name, int value);

    /// <summary>
    /// Rows arrive bottom first, and the call waits until the drawing it reads is done.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    public static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    /// <summary>
    /// Copies a whole level of the bound texture and takes no size, so the caller's buffer must be
    /// large enough: 1024 by 1024 UnsignedInt depths need 4 MiB.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexImage")]
    public static unsafe partial void GetTexImage(int target, int level, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    /// <summary>
    /// GL's booleans are one byte: 0 blocks a channel, 1 lets it through. The mask holds for Clear
    /// too.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    /// <summary>
    /// Only stores the value that a later Clear writes, as ClearStencil does.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glClearDepth")]
    public static partial void ClearDepth(double depth);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int s);

    /// <summary>
    /// Compares reference &amp; mask with stored &amp; mask, in that order: Equal with reference 1
    /// passes where the masked stencil is 1.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    /// <summary>
    /// The three cases are stencil test failed, stencil passed but depth failed, and both passed.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int depthFail, int pass);

    /// <summary>
    /// Writes n names, so the pointer needs room for n values.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    public static unsafe partial void GenRenderbuffers(int n, uint* buffers);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(int target, uint buffer);

    /// <summary>
    /// Sizes the renderbuffer bound at the time, so BindRenderbuffer comes first; what it held
    /// before is lost.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorage")]
    public static partial void RenderbufferStorage(int target, int format, int width, int height);

    /// <summary>
    /// Attaches to the framebuffer bound to target; buffer 0 detaches.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint buffer);
}
