using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Ui;

/// <summary>One glyph of one size: where it sits in an atlas page and how it is placed on the line.</summary>
internal readonly record struct Glyph(int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// Our own glyph cache: per pixel size, codepoint to atlas rectangle, in grey-alpha atlas pages sized to their glyphs.
/// A new size starts with ASCII; the characters of a text are rendered, all missing ones in one call, when it is
/// first drawn (a Chinese font has tens of thousands, and the UI's twenty-odd sizes each use a few hundred at most).
/// A size no text used in the last two scenes is dropped at a scene change. The font is never rebuilt.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    /// <summary>The largest atlas page side (a 256 px glyph still fits).</summary>
    internal const int MaxPageSide = 1024;

    /// <summary>The smallest page side: a page for glyphs added later, one by one.</summary>
    internal const int MinPageSide = 256;

    private const int Padding = 1;

    // the font file mapped, not read: the rasteriser touches the few tables and glyphs it needs, not the file's
    // 4.6 MiB of mostly Chinese outlines
    private readonly MemoryMappedFile _fontFile;
    private readonly MemoryMappedViewAccessor _fontView;
    private readonly byte* _fontData;
    private readonly int _fontLength;

    private readonly int[] _ascii = [.. Enumerable.Range(32, 95)];
    private readonly Dictionary<int, SizeCache> _sizes = [];
    private readonly Rendering.SceneUse<int> _use = new();

    private sealed class SizeCache(int size)
    {
        public int Size { get; } = size;

        public Dictionary<int, Glyph> Glyphs { get; } = [];

        public List<Texture2D> Pages { get; } = [];

        public ShelfPacker Shelf { get; set; } = new(0, 0);
    }

    /// <param name="fontFile">The .ttf file.</param>
    public GlyphCache(string fontFile)
    {
        FileStream stream = SafeFile.OpenRead(fontFile, ContentStore.MaxMediaFileBytes);
        try
        {
            _fontLength = (int)stream.Length;
            if (_fontLength == 0)
            {
                throw new IOException($"the font '{fontFile}' is empty");
            }
            _fontFile = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        _fontView = _fontFile.CreateViewAccessor(0, _fontLength, MemoryMappedFileAccess.Read);
        byte* at = null;
        _fontView.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
        _fontData = at + _fontView.PointerOffset;
    }

    /// <summary>Glyphs added after a size's ASCII.</summary>
    public int AddedOnDemand { get; private set; }

    /// <summary>Sizes held now.</summary>
    public int Sizes => _sizes.Count;

    /// <summary>Atlas pages held now, over every size.</summary>
    public int Pages => _sizes.Values.Sum(c => c.Pages.Count);

    /// <summary>Bytes the atlas pages take in the GL (two a pixel).</summary>
    public long PageBytes => _sizes.Values.Sum(c => c.Pages.Sum(t => (long)t.Width * t.Height * 2));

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
        _use.Touch(size);
        if (_sizes.TryGetValue(size, out SizeCache? c))
        {
            return c;
        }
        c = new SizeCache(size);
        _sizes[size] = c;
        Add(c, _ascii);
        return c;
    }

    /// <summary>A new scene is showing: the sizes the last two scenes drew no text in are dropped.</summary>
    public void SceneChanged()
    {
        foreach (int size in _use.SceneChanged())
        {
            if (_sizes.Remove(size, out SizeCache? c))
            {
                Unload(c);
            }
        }
    }

    private static void Unload(SizeCache c)
    {
        foreach (Texture2D t in c.Pages)
        {
            Raylib.UnloadTexture(t);
        }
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
            glyphs = Raylib.LoadFontData(_fontData, _fontLength, c.Size, cps, codepoints.Length, FontType.Default);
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
        // a new page is filled in memory and uploaded whole (hundreds of small uploads, each a driver call, are slow
        // under software GL); glyphs added later to a page already uploaded go up one by one
        Blank? fresh = null;
        try
        {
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
                if ((c.Pages.Count == 0 && fresh is null) || !c.Shelf.Fits(w + (2 * Padding), h + (2 * Padding)))
                {
                    // a page as large as what is still to place, not a fixed 2 MiB page per size
                    Flush(c, ref fresh);
                    (int pw, int ph) = PageShape(Boxes(glyphs, i, codepoints.Length));
                    fresh = new Blank(pw, ph);
                    c.Shelf = new ShelfPacker(pw, ph);
                }
                int page = c.Pages.Count - (fresh is null ? 1 : 0);
                (int x, int y) = c.Shelf.Place(w + (2 * Padding), h + (2 * Padding));
                if (fresh is not null)
                {
                    fresh.Copy(x + Padding, y + Padding, w, h, (byte*)gi.Image.Data);
                }
                else
                {
                    Upload(c.Pages[page], x + Padding, y + Padding, w, h, (byte*)gi.Image.Data);
                }
                c.Glyphs[codepoints[i]] = new Glyph(page, new Rectangle(x + Padding, y + Padding, w, h), gi.OffsetX, gi.OffsetY, advance);
            }
            Flush(c, ref fresh);
        }
        finally
        {
            fresh?.Dispose();
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static void Flush(SizeCache c, ref Blank? fresh)
    {
        if (fresh is not null)
        {
            c.Pages.Add(fresh.Upload());
            fresh.Dispose();
            fresh = null;
        }
    }

    // the padded boxes of the glyphs from index i on
    private static IEnumerable<(int W, int H)> Boxes(GlyphInfo* glyphs, int from, int count)
    {
        var boxes = new List<(int W, int H)>(count - from);
        for (int i = from; i < count; i++)
        {
            if (glyphs[i].Image.Width > 0 && glyphs[i].Image.Height > 0)
            {
                boxes.Add((glyphs[i].Image.Width + (2 * Padding), glyphs[i].Image.Height + (2 * Padding)));
            }
        }
        return boxes;
    }

    /// <summary>
    /// The page for a run of glyph boxes: a power of two wide, enough for the widest, tall enough for all of them
    /// packed in rows (with a margin for the ragged row ends), never over <see cref="MaxPageSide"/> nor under
    /// <see cref="MinPageSide"/>. What does not fit goes on a next page.
    /// </summary>
    internal static (int Width, int Height) PageShape(IEnumerable<(int W, int H)> boxes)
    {
        long area = 0;
        int widest = 0, tallest = 0;
        foreach ((int w, int h) in boxes)
        {
            area += (long)w * h;
            widest = Math.Max(widest, w);
            tallest = Math.Max(tallest, h);
        }
        area = area * 5 / 4;
        int width = Pow2AtLeast(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        // any height will do for the texture: rows of 64 keep the unused tail small
        int rows = (int)Math.Min(MaxPageSide, Math.Max(tallest, (area + width - 1) / width));
        int height = Math.Clamp((rows + 63) / 64 * 64, MinPageSide, MaxPageSide);
        return (width, height);
    }

    private static int Pow2AtLeast(int n)
    {
        int p = MinPageSide;
        while (p < n && p < MaxPageSide)
        {
            p *= 2;
        }
        return p;
    }

    /// <summary>
    /// A page's pixels in memory, white with no coverage, in the page's own format: an RGBA image through raylib's
    /// format change costs a float copy of 16 bytes a pixel, and the freed blocks stay in the process.
    /// </summary>
    private sealed class Blank : IDisposable
    {
        private readonly int _width;
        private readonly int _height;
        private byte* _data;

        public Blank(int width, int height)
        {
            (_width, _height) = (width, height);
            _data = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 2);
            new Span<ushort>(_data, width * height).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        }

        public void Copy(int x, int y, int w, int h, byte* gray)
        {
            for (int row = 0; row < h; row++)
            {
                byte* to = _data + ((((y + row) * _width) + x) * 2);
                for (int col = 0; col < w; col++)
                {
                    to[(2 * col) + 1] = gray[(row * w) + col];
                }
            }
        }

        public Texture2D Upload()
        {
            var img = new Raylib_cs.Image { Data = _data, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Texture2D t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }

        public void Dispose()
        {
            NativeMemory.Free(_data);
            _data = null;
        }
    }

    private byte[] _upload = [];

    private void Upload(Texture2D page, int x, int y, int w, int h, byte* gray)
    {
        // white with the coverage as alpha
        if (_upload.Length < w * h * 2)
        {
            _upload = new byte[w * h * 2];
        }
        for (int i = 0; i < w * h; i++)
        {
            _upload[2 * i] = 255;
            _upload[(2 * i) + 1] = gray[i];
        }
        fixed (byte* p = _upload)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
        }
    }

    public void Dispose()
    {
        foreach (SizeCache c in _sizes.Values)
        {
            Unload(c);
        }
        _sizes.Clear();
        if (_fontView.SafeMemoryMappedViewHandle is { IsClosed: false } view)
        {
            view.ReleasePointer();
        }
        _fontView.Dispose();
        _fontFile.Dispose();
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
