using System.Globalization;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// STROKEGUARD_REDRAW_CHECK=1: after every frame drawn only where it changed, the whole frame is drawn again into
/// targets of its own and the two pictures compared pixel for pixel; each frame that differs is told on standard
/// error with where, and a count at the end. The kept frame must be the picture a full redraw gives.
/// </summary>
internal sealed class RedrawCheck : IDisposable
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("STROKEGUARD_REDRAW_CHECK") == "1";

    private RenderTexture2D _world;
    private RenderTexture2D _view;
    private bool _loaded;

    /// <summary>Partial frames checked, those that differed, and their differing pixels in all.</summary>
    public int Frames { get; private set; }

    public int Differed { get; private set; }

    public long Pixels { get; private set; }

    /// <summary>Shown frames compared with what the screen holds.</summary>
    public int ScreenFrames { get; private set; }

    /// <summary>The targets the full frame is drawn into: the 3D view's (with a stencil where the kept one has it) and the game view's.</summary>
    public (RenderTexture2D World, RenderTexture2D View) Targets(int width, int height)
    {
        if (_loaded && (_view.Texture.Width != width || _view.Texture.Height != height))
        {
            Unload();
        }
        if (!_loaded)
        {
            // filtered as the kept ones are: the post effect's lookups between texels read it
            (_world, _) = SceneTarget.Load(width, height);
            Raylib.SetTextureFilter(_world.Texture, TextureFilter.Bilinear);
            _view = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        return (_world, _view);
    }

    /// <summary>Compares the kept view with the full one drawn into <see cref="Targets"/>; the colour only (the window shows no alpha).</summary>
    public unsafe void Compare(RenderTexture2D kept, int frame, string scene)
    {
        int w = kept.Texture.Width, h = kept.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        byte* a = (byte*)Rlgl.ReadTexturePixels(kept.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Compare(new ReadOnlySpan<byte>(a, w * h * 4), w, h, frame, scene);
        }
        finally
        {
            Raylib.MemFree(a);
        }
    }

    /// <summary>As <see cref="Compare(RenderTexture2D, int, string)"/> for a kept view and a full redraw both read back as bottom-up RGBA (the window's back buffer).</summary>
    public void Compare(ReadOnlySpan<byte> kept, ReadOnlySpan<byte> full, int frame, string scene)
    {
        Frames++;
        Count(kept, full, _view.Texture.Width, _view.Texture.Height, frame, scene, "a full redraw");
    }

    private unsafe void Compare(ReadOnlySpan<byte> kept, int w, int h, int frame, string scene)
    {
        Rlgl.DrawRenderBatchActive();
        byte* b = (byte*)Rlgl.ReadTexturePixels(_view.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Frames++;
            Count(kept, new ReadOnlySpan<byte>(b, w * h * 4), w, h, frame, scene, "a full redraw");
        }
        finally
        {
            Raylib.MemFree(b);
        }
    }

    /// <summary>
    /// Compares what the screen shows of the window at (<paramref name="left"/>, <paramref name="top"/>) with the kept
    /// view it was shown from (bottom-up RGBA): the changed rectangles shown must leave the screen the whole picture.
    /// </summary>
    public void CompareScreen(ReadOnlySpan<byte> kept, int left, int top, int w, int h, int frame, string scene)
    {
        if (WindowPresent.ReadScreen(left, top, w, h) is { } screen)
        {
            ScreenFrames++;
            Count(screen, kept, w, h, frame, scene, "the kept view (on the screen)");
        }
    }

    private void Count(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int w, int h, int frame, string scene, string what)
    {
        (int n, PixelRect where) = Differences(a, b, w, h);
        if (n == 0)
        {
            return;
        }
        Differed++;
        Pixels += n;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"redraw check: frame {frame} of {scene}: {n} pixels differ from {what}, within x {where.X}-{where.Right - 1}, y {where.Y}-{where.Bottom - 1} (top-left origin)"));
        if (Differed == 1 && Environment.GetEnvironmentVariable("STROKEGUARD_REDRAW_CHECK_SAVE") is { Length: > 0 } dir)
        {
            Save(a, w, h, Path.Combine(dir, "kept.png"));
            Save(b, w, h, Path.Combine(dir, "full.png"));
        }
    }

    /// <summary>How many pixels differ in colour between two RGBA pictures stored bottom-up, and the rectangle (top-left origin) that holds them.</summary>
    public static (int Count, PixelRect Where) Differences(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width, int height)
    {
        if (a.SequenceEqual(b))
        {
            return (0, default);
        }
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int row = 0; row < height; row++)
        {
            int at = row * width * 4;
            if (a.Slice(at, width * 4).SequenceEqual(b.Slice(at, width * 4)))
            {
                continue;
            }
            int y = height - 1 - row;
            for (int x = 0; x < width; x++)
            {
                int p = at + (x * 4);
                if (a[p] != b[p] || a[p + 1] != b[p + 1] || a[p + 2] != b[p + 2])
                {
                    n++;
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }
        return n == 0 ? (0, default) : (n, PixelRect.Span(x0, y0, x1 + 1, y1 + 1));
    }

    // the first pictures that differed, to look at
    private static unsafe void Save(ReadOnlySpan<byte> picture, int w, int h, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        fixed (byte* pixels = picture)
        {
            Save(pixels, w, h, file);
        }
    }

    private static unsafe void Save(byte* pixels, int w, int h, string file)
    {
        var img = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Image copy = Raylib.ImageCopy(img);
        Raylib.ImageFlipVertical(ref copy);
        Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(copy, file);
        Raylib.UnloadImage(copy);
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"redraw check: {Frames} partial frames checked, {Differed} differed from a full redraw, {Pixels} pixels in all; {ScreenFrames} shown frames compared with the screen");

    private void Unload()
    {
        Raylib.UnloadRenderTexture(_world);
        Raylib.UnloadRenderTexture(_view);
        _loaded = false;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Unload();
        }
    }
}
