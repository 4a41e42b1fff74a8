using Strokeguard.Desktop.Ui;

namespace Strokeguard.Desktop.Tests;

/// <summary>Atlas pages are sized to the glyphs they take: every box placed, inside the page, none overlapping, no page over the largest side.</summary>
public sealed class GlyphPageTests
{
    // glyph boxes as the font gives them at a size: CJK squares, narrower Latin, a few tall marks
    private static List<(int W, int H)> Glyphs(int size, int cjk, int latin)
    {
        var boxes = new List<(int W, int H)>();
        for (int i = 0; i < cjk; i++)
        {
            boxes.Add((size + 2, size + 1 - (i % 4)));
        }
        for (int i = 0; i < latin; i++)
        {
            boxes.Add(((size / 2) + (i % 5), (size * 3 / 4) + (i % 7)));
        }
        return boxes;
    }

    public static TheoryData<string, List<(int W, int H)>, int> Sets => new()
    {
        // the prefill of a small size fits on one page a quarter of the old fixed one, or less
        { "ascii and the texts at 18 px", Glyphs(18, 300, 95), 512 * 512 },
        { "ascii and the texts at 48 px", Glyphs(48, 300, 95), 1024 * 1024 },
        { "one glyph typed later", Glyphs(18, 1, 0), GlyphCache.MinPageSide * GlyphCache.MinPageSide },
        { "a title glyph larger than the smallest page", [(258, 258)], 512 * 512 },
        { "more than one page can hold", Glyphs(64, 1200, 0), 1024 * 1024 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void PageShape_HoldsTheBoxesPackedInRows_WithinBounds(string what, List<(int W, int H)> boxes, int mostPixels)
    {
        (int width, int height) = GlyphCache.PageShape(boxes);
        Assert.True(width * height <= mostPixels, $"{what}: {width} x {height}");
        Assert.InRange(width, GlyphCache.MinPageSide, GlyphCache.MaxPageSide);
        Assert.InRange(height, GlyphCache.MinPageSide, GlyphCache.MaxPageSide);

        // what a page cannot take opens the next one, sized for the rest, as the cache does
        var pages = new List<List<(int X, int Y, int W, int H)>>();
        var shelf = new ShelfPacker(0, 0);
        for (int i = 0; i < boxes.Count; i++)
        {
            (int w, int h) = boxes[i];
            if (pages.Count == 0 || !shelf.Fits(w, h))
            {
                (int pw, int ph) = GlyphCache.PageShape(boxes.Skip(i));
                shelf = new ShelfPacker(pw, ph);
                pages.Add([]);
                Assert.True(shelf.Fits(w, h), $"{what}: box {w} x {h} does not fit a fresh {pw} x {ph} page");
            }
            (int x, int y) = shelf.Place(w, h);
            Assert.True(x >= 0 && y >= 0 && x + w <= shelf.Width && y + h <= shelf.Height, $"{what}: box {i} leaves its page");
            Assert.DoesNotContain(pages[^1], b => x < b.X + b.W && b.X < x + w && y < b.Y + b.H && b.Y < y + h);
            pages[^1].Add((x, y, w, h));
        }
        // a set that fits one page by area is not spread over two
        long area = boxes.Sum(b => (long)b.W * b.H);
        Assert.True(area > GlyphCache.MaxPageSide * GlyphCache.MaxPageSide * 3 / 4 || pages.Count == 1, $"{what}: {pages.Count} pages");
    }
}
