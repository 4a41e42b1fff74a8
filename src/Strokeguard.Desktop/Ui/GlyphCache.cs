using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Ui;

/// <summary>One glyph of one size: where it sits in an atlas page and how it is placed on the line.</summary>
internal readonly record struct Glyph(int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Our own glyph cache: per pixel size, codepoint to atlas rectangle, in grey-alpha atlas pages that grow.
/// A new size starts with ASCII and every character found in content/; anything else is rendered when first seen.
/// The font is never rebuilt: a new glyph is rasterised alone and copied into free atlas space.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    private const int PageSize = 1024;
    private const int Padding = 1;

    private readonly byte[] _fontData;
    private readonly GCHandle _pin;
    private const int LargestPrefilledSize = 64;

    private readonly int[] _ascii = [.. Enumerable.Range(32, 95)];
    private readonly Task<IReadOnlyList<int>> _contentChars;
    private int[]? _prefill;
    private readonly Dictionary<int, SizeCache> _sizes = [];

    private sealed class SizeCache(int size)
    {
        public int Size { get; } = size;

        public Dictionary<int, Glyph> Glyphs { get; } = [];

        public List<Texture2D> Pages { get; } = [];

        public int X { get; set; }

        public int Y { get; set; }

        public int RowHeight { get; set; }
    }

    /// <param name="fontFile">The .ttf file.</param>
    /// <param name="contentChars">Characters to have ready at every size; may still be being gathered on a worker.</param>
    public GlyphCache(string fontFile, Task<IReadOnlyList<int>> contentChars)
    {
        _fontData = SafeFile.ReadAllBytes(fontFile, ContentStore.MaxMediaFileBytes);
        _pin = GCHandle.Alloc(_fontData, GCHandleType.Pinned);
        _contentChars = contentChars;
    }

    private int[] Prefill => _prefill ??= [.. _ascii.Concat(_contentChars.GetAwaiter().GetResult()).Distinct()];

    /// <summary>Glyphs added after a size's prefill (tests and the bench read it).</summary>
    public int AddedOnDemand { get; private set; }

    /// <summary>Rounds a wanted pixel size to a cached one (exact when small, steps of 4 when large).</summary>
    public static int Bucket(float pixelSize)
    {
        int s = Math.Max(6, (int)MathF.Round(pixelSize));
        return s <= 40 ? s : Math.Min(256, (s + 2) / 4 * 4);
    }

    public Texture2D Page(int size, int page) => _sizes[size].Pages[page];

    /// <summary>The glyph of a codepoint at a bucketed size, rendered now when missing.</summary>
    public Glyph Get(int size, int codepoint)
    {
        SizeCache c = SizeFor(size);
        if (c.Glyphs.TryGetValue(codepoint, out Glyph g))
        {
            return g;
        }
        Add(c, [codepoint]);
        AddedOnDemand++;
        return c.Glyphs.TryGetValue(codepoint, out g) ? g : default;
    }

    /// <summary>Makes sure every codepoint of a text is cached at a size, in one rasterising call.</summary>
    public void Ensure(int size, string text)
    {
        SizeCache c = SizeFor(size);
        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text.ConvertToUtf32OrReplacement(ref i);
            if (cp >= 32 && !c.Glyphs.ContainsKey(cp))
            {
                (missing ??= []).Add(cp);
            }
        }
        if (missing is not null)
        {
            int[] distinct = [.. missing.Distinct()];
            Add(c, distinct);
            AddedOnDemand += distinct.Length;
        }
    }

    private SizeCache SizeFor(int size)
    {
        if (_sizes.TryGetValue(size, out SizeCache? c))
        {
            return c;
        }
        c = new SizeCache(size);
        _sizes[size] = c;
        // big titles use few characters: they are rendered as they come rather than filling pages up front
        Add(c, size <= LargestPrefilledSize ? Prefill : _ascii);
        return c;
    }

    private void Add(SizeCache c, int[] codepoints)
    {
        if (codepoints.Length == 0)
        {
            return;
        }
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData((byte*)_pin.AddrOfPinnedObject(), _fontData.Length, c.Size, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            Log.Error($"font: glyphs of size {c.Size} could not be rendered");
            foreach (int cp in codepoints)
            {
                c.Glyphs[cp] = default;
            }
            return;
        }
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo gi = glyphs[i];
            int w = gi.Image.Width, h = gi.Image.Height;
            float advance = gi.AdvanceX > 0 ? gi.AdvanceX : w;
            if (w <= 0 || h <= 0 || gi.Image.Data is null)
            {
                c.Glyphs[codepoints[i]] = new Glyph(-1, default, 0, 0, advance);
                continue;
            }
            (int page, int x, int y) = Reserve(c, w + (2 * Padding), h + (2 * Padding));
            Upload(c.Pages[page], x + Padding, y + Padding, w, h, (byte*)gi.Image.Data);
            c.Glyphs[codepoints[i]] = new Glyph(page, new Rectangle(x + Padding, y + Padding, w, h), gi.OffsetX, gi.OffsetY, advance);
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
    }

    private static (int Page, int X, int Y) Reserve(SizeCache c, int w, int h)
    {
        if (c.Pages.Count == 0)
        {
            c.Pages.Add(NewPage());
        }
        if (c.X + w > PageSize)
        {
            c.X = 0;
            c.Y += c.RowHeight;
            c.RowHeight = 0;
        }
        if (c.Y + h > PageSize)
        {
            c.Pages.Add(NewPage());
            c.X = 0;
            c.Y = 0;
            c.RowHeight = 0;
        }
        (int page, int x, int y) = (c.Pages.Count - 1, c.X, c.Y);
        c.X += w;
        c.RowHeight = Math.Max(c.RowHeight, h);
        return (page, x, y);
    }

    private static Texture2D NewPage()
    {
        Raylib_cs.Image img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        Texture2D t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    private static void Upload(Texture2D page, int x, int y, int w, int h, byte* gray)
    {
        // white with the coverage as alpha
        byte[] ga = new byte[w * h * 2];
        for (int i = 0; i < w * h; i++)
        {
            ga[2 * i] = 255;
            ga[(2 * i) + 1] = gray[i];
        }
        fixed (byte* p = ga)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
        }
    }

    public void Dispose()
    {
        foreach (SizeCache c in _sizes.Values)
        {
            foreach (Texture2D t in c.Pages)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _sizes.Clear();
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
    }
}

internal static class CodepointExtensions
{
    /// <summary>The codepoint at <paramref name="i"/>, stepping over a surrogate pair; a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(this string s, ref int i)
    {
        char ch = s[i];
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            return char.ConvertToUtf32(ch, s[++i]);
        }
        return char.IsSurrogate(ch) ? 0xFFFD : ch;
    }
}
