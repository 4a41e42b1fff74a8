using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Ui;

/// <summary>Lays out and draws text from the glyph cache: line breaks, wrapping (<see cref="LineBreaker"/>), alignment, outline.</summary>
internal sealed class TextDrawer(GlyphCache glyphs)
{
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<int> _codepoints = [];
    private readonly List<float> _advances = [];

    public GlyphCache Glyphs { get; } = glyphs;

    public static float LineHeight(float pixelSize) => pixelSize * 1.2f;

    /// <summary>Width of one line of text at a pixel size.</summary>
    public float Measure(string text, float pixelSize)
    {
        int bucket = GlyphCache.Bucket(pixelSize);
        float k = pixelSize / bucket, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            w += Glyphs.Get(bucket, text.ConvertToUtf32OrReplacement(ref i)).Advance * k;
        }
        return w;
    }

    /// <summary>
    /// Draws text inside a rectangle (window pixels, top-left origin, y down). <paramref name="scale"/> is an animation's
    /// scale on top of the size: the glyphs of the unscaled size are stretched, so a growing dialog renders no new ones.
    /// </summary>
    public void Draw(string text, Rectangle box, float pixelSize, TextAnchor anchor, bool wrap, Raylib_cs.Color color, Raylib_cs.Color outline, float scale = 1f)
        => Draw(text, box, pixelSize, anchor, wrap, color, outline, scale, 0f, default);

    /// <summary>
    /// As the other overload, then turned by <paramref name="rotation"/> degrees (counter-clockwise on screen) about
    /// <paramref name="pivot"/> (window pixels): each glyph's quad is turned, so the cache serves rotated text too.
    /// </summary>
    public void Draw(string text, Rectangle box, float pixelSize, TextAnchor anchor, bool wrap, Raylib_cs.Color color, Raylib_cs.Color outline, float scale, float rotation, Vector2 pivot)
        => Lay(text, box, pixelSize, anchor, wrap, color, outline, scale, rotation, pivot, measure: false);

    /// <summary>
    /// The window pixels (before <see cref="Draw(string, Rectangle, float, TextAnchor, bool, Raylib_cs.Color, Raylib_cs.Color, float, float, Vector2)"/>'s
    /// rotation) its glyphs would cover, outline and all; an empty rectangle when it would draw nothing.
    /// </summary>
    public Rectangle Bounds(string text, Rectangle box, float pixelSize, TextAnchor anchor, bool wrap, Raylib_cs.Color color, Raylib_cs.Color outline, float scale)
    {
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        Lay(text, box, pixelSize, anchor, wrap, color, outline, scale, 0f, default, measure: true);
        return _min.X <= _max.X ? new Rectangle(_min.X, _min.Y, _max.X - _min.X, _max.Y - _min.Y) : default;
    }

    private Vector2 _min, _max;
    private bool _measure;

    private void Lay(string text, Rectangle box, float pixelSize, TextAnchor anchor, bool wrap, Raylib_cs.Color color, Raylib_cs.Color outline, float scale, float rotation, Vector2 pivot, bool measure)
    {
        _measure = measure;
        if (string.IsNullOrEmpty(text) || pixelSize < 1f || color.A == 0 || scale <= 0.01f)
        {
            return;
        }
        int bucket = GlyphCache.Bucket(pixelSize);
        pixelSize *= scale;
        float k = pixelSize / bucket;
        Glyphs.Ensure(bucket, text);
        BreakLines(text, bucket, k, wrap ? box.Width : float.MaxValue);
        float lineH = LineHeight(pixelSize);
        float blockH = (_lines.Count * lineH) - (lineH - pixelSize);
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - blockH) / 2f),
            _ => box.Y + box.Height - blockH,
        };
        if (outline.A > 0)
        {
            float o = MathF.Max(1f, pixelSize / 18f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(bucket, k, box, col, y, lineH, new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), outline, rotation, pivot);
            }
        }
        DrawLines(bucket, k, box, col, y, lineH, Vector2.Zero, color, rotation, pivot);
    }

    private void DrawLines(int bucket, float k, Rectangle box, int col, float y, float lineH, Vector2 shift, Raylib_cs.Color color, float rotation, Vector2 pivot)
    {
        bool turned = MathF.Abs(rotation) >= 0.01f;
        foreach ((int start, int end, float width) in _lines)
        {
            float x = col switch
            {
                0 => box.X,
                1 => box.X + ((box.Width - width) / 2f),
                _ => box.X + box.Width - width,
            };
            x = MathF.Round(x + shift.X);
            float yy = MathF.Round(y + shift.Y);
            for (int i = start; i < end; i++)
            {
                Glyph g = Glyphs.Get(bucket, _codepoints[i]);
                if (g.Page >= 0 && g.Source.Width > 0)
                {
                    var dest = new Rectangle(x + (g.OffsetX * k), yy + (g.OffsetY * k), g.Source.Width * k, g.Source.Height * k);
                    if (_measure)
                    {
                        _min = Vector2.Min(_min, new Vector2(dest.X, dest.Y));
                        _max = Vector2.Max(_max, new Vector2(dest.X + dest.Width, dest.Y + dest.Height));
                    }
                    else if (turned)
                    {
                        // raylib turns a quad about its origin and puts the origin at dest's corner: make the pivot both
                        Vector2 origin = pivot - new Vector2(dest.X, dest.Y);
                        Raylib.DrawTexturePro(Glyphs.Page(bucket, g.Page), g.Source, dest with { X = pivot.X, Y = pivot.Y }, origin, -rotation, color);
                    }
                    else
                    {
                        Raylib.DrawTexturePro(Glyphs.Page(bucket, g.Page), g.Source, dest, Vector2.Zero, 0f, color);
                    }
                }
                x += g.Advance * k;
            }
            y += lineH;
        }
    }

    private void BreakLines(string text, int bucket, float k, float maxWidth)
    {
        _codepoints.Clear();
        _advances.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text.ConvertToUtf32OrReplacement(ref i);
            _codepoints.Add(cp);
            _advances.Add(cp == '\n' ? 0f : Glyphs.Get(bucket, cp).Advance * k);
        }
        LineBreaker.Break(_codepoints, _advances, maxWidth, _lines);
    }
}
