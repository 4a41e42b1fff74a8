using System.Runtime.InteropServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Shows a frame by copying only the rectangles that changed from the window's back buffer to the window
/// (GLX_MESA_copy_sub_buffer) instead of swapping: the back buffer is never swapped, so it holds the last frame by
/// definition and serves as the kept game view itself (no kept target, no full-screen copy, no full-window put).
/// Where the GL's X binding has no such copy, or STROKEGUARD_PRESENT=swap asks so, it is not available and the
/// frame goes through a kept target and a swap.
/// </summary>
internal static partial class WindowPresent
{
    private const ulong AllPlanes = ~0UL;
    private const int ZPixmap = 2;

    private static nint _display;
    private static nint _drawable;

    public static bool Available { get; private set; }

    // STROKEGUARD_REDRAW_UNTRACKED=shown: a partial frame shows only the first of its rectangles, for the check to catch
    private static readonly bool ShownUntracked = Environment.GetEnvironmentVariable("STROKEGUARD_REDRAW_UNTRACKED") == "shown";

    /// <summary>Looks for the copy on the current GL context's display; call once the window is open.</summary>
    public static void Init()
    {
        Available = false;
        if (Environment.GetEnvironmentVariable("STROKEGUARD_PRESENT") == "swap")
        {
            return;
        }
        try
        {
            _display = GlxGetCurrentDisplay();
            _drawable = GlxGetCurrentDrawable();
            if (_display == 0 || _drawable == 0)
            {
                return;
            }
            string? extensions = Marshal.PtrToStringAnsi(GlxQueryExtensionsString(_display, XDefaultScreen(_display)));
            Available = extensions is not null && extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not a GLX window (another platform layer): the swap it is
        }
    }

    /// <summary>Copies these rectangles of view pixels (top-left origin) of a <paramref name="height"/>-high window to the screen.</summary>
    public static void Show(IReadOnlyList<PixelRect> rects, int height)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            PixelRect r = rects[i];
            if (ShownUntracked && i > 0)
            {
                break;
            }
            if (!r.IsEmpty)
            {
                GlxCopySubBufferMesa(_display, _drawable, r.X, height - r.Bottom, r.W, r.H);
            }
        }
        XFlush(_display);
    }

    /// <summary>The back buffer's colour, bottom-up RGBA.</summary>
    public static unsafe byte[] ReadBack(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        NativeGl.ReadBuffer(NativeGl.Back);
        NativeGl.PixelStorei(NativeGl.PackAlignment, 1);
        fixed (byte* p = pixels)
        {
            NativeGl.ReadPixels(0, 0, width, height, NativeGl.Rgba, NativeGl.UnsignedByte, p);
        }
        return pixels;
    }

    /// <summary>
    /// What the screen shows of a window at (<paramref name="left"/>, <paramref name="top"/>), bottom-up RGBA (alpha
    /// 255), read from the root window; null when the window does not lie wholly on the screen.
    /// </summary>
    public static unsafe byte[]? ReadScreen(int left, int top, int width, int height)
    {
        int screen = XDefaultScreen(_display);
        // a rectangle off the root would be an X error, which ends the process
        if (left < 0 || top < 0 || left + width > XDisplayWidth(_display, screen) || top + height > XDisplayHeight(_display, screen))
        {
            return null;
        }
        XSync(_display, 0);
        XImage* img = XGetImage(_display, XDefaultRootWindow(_display), left, top, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (img == null)
        {
            return null;
        }
        try
        {
            if (img->BitsPerPixel != 32)
            {
                return null;
            }
            var pixels = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                // X rows run top-down, GL's bottom-up; a 24-bit visual stores blue, green, red, pad
                byte* src = img->Data + ((long)y * img->BytesPerLine);
                int dst = (height - 1 - y) * width * 4;
                for (int x = 0; x < width; x++)
                {
                    pixels[dst + (x * 4)] = src[(x * 4) + 2];
                    pixels[dst + (x * 4) + 1] = src[(x * 4) + 1];
                    pixels[dst + (x * 4) + 2] = src[x * 4];
                    pixels[dst + (x * 4) + 3] = 255;
                }
            }
            return pixels;
        }
        finally
        {
            XDestroyImage(img);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GlxGetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GlxGetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint GlxQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXCopySubBufferMESA")]
    private static partial void GlxCopySubBufferMesa(nint display, nint drawable, int x, int y, int width, int height);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayWidth")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XDisplayHeight")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static unsafe partial XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6", EntryPoint = "XDestroyImage")]
    private static unsafe partial int XDestroyImage(XImage* image);
}
