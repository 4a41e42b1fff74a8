using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strokeguard.Desktop.Rendering;

/// <summary>A rectangle of view pixels (top-left origin, y down); empty when either side is 0 or less.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;

    public int Bottom => Y + H;

    public bool IsEmpty => W <= 0 || H <= 0;

    public long Area => IsEmpty ? 0 : (long)W * H;

    public bool Meets(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this : Span(Math.Min(X, o.X), Math.Min(Y, o.Y), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public PixelRect Intersect(PixelRect o) => Span(Math.Max(X, o.X), Math.Max(Y, o.Y), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    public PixelRect Grow(int by) => IsEmpty ? this : new PixelRect(X - by, Y - by, W + (2 * by), H + (2 * by));

    public static PixelRect Span(int x0, int y0, int x1, int y1) => x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);

    /// <summary>The pixels a shape within these bounds (pixels, fractions allowed) can touch, with a pixel to spare.</summary>
    public static PixelRect Cover(float minX, float minY, float maxX, float maxY) =>
        !(minX <= maxX && minY <= maxY) ? default
        : Span(Clamp(MathF.Floor(minX) - 1f), Clamp(MathF.Floor(minY) - 1f), Clamp(MathF.Ceiling(maxX) + 1f), Clamp(MathF.Ceiling(maxY) + 1f));

    private static int Clamp(float v) => (int)Math.Clamp(v, -1e6f, 1e6f);
}

/// <summary>
/// What of the picture can have changed since the last frame. Each frame every drawn item is told as a key (a hash of
/// all that decides its pixels) and the view rectangle it can cover: an item whose key was not drawn last frame dirties
/// its rectangle, and so does one of last frame's that is not drawn now (a moved item is both). Anything the keys
/// do not hold (the camera, the light, the size) is the caller's: it asks for everything.
/// </summary>
internal sealed class FrameChanges
{
    private Dictionary<ulong, (PixelRect Box, int Count)> _last = [];
    private Dictionary<ulong, (PixelRect Box, int Count)> _now = [];
    private readonly List<PixelRect> _dirty = [];
    private bool _everything = true;

    /// <summary>An item drawn this frame.</summary>
    public void Item(ulong key, PixelRect box)
    {
        if (_now.TryGetValue(key, out var e))
        {
            _now[key] = (e.Box.Union(box), e.Count + 1);
        }
        else
        {
            _now[key] = (box, 1);
        }
    }

    /// <summary>A rectangle whose pixels changed whatever the items say (a growing stroke's new end).</summary>
    public void Dirty(PixelRect box)
    {
        if (!box.IsEmpty)
        {
            _dirty.Add(box);
        }
    }

    /// <summary>This frame changes the whole picture.</summary>
    public void Everything() => _everything = true;

    /// <summary>
    /// Ends the frame: the rectangles (within <paramref name="screen"/>) whose pixels can differ from last frame's, or
    /// null when the whole picture must be drawn again (asked for, or more than <paramref name="fullShare"/> of it).
    /// </summary>
    public List<PixelRect>? Finish(PixelRect screen, double fullShare, int mostRects)
    {
        bool everything = _everything;
        _everything = false;
        if (!everything)
        {
            foreach ((ulong key, var now) in _now)
            {
                if (!_last.TryGetValue(key, out var was) || was.Count != now.Count)
                {
                    _dirty.Add(now.Box);
                    _dirty.Add(was.Box);
                }
            }
            foreach ((ulong key, var was) in _last)
            {
                if (!_now.ContainsKey(key))
                {
                    _dirty.Add(was.Box);
                }
            }
        }
        (_last, _now) = (_now, _last);
        _now.Clear();
        if (everything)
        {
            _dirty.Clear();
            return null;
        }
        List<PixelRect> rects = Merge(_dirty, screen, mostRects);
        _dirty.Clear();
        long area = rects.Sum(r => r.Area);
        return area > fullShare * screen.Area ? null : rects;
    }

    /// <summary>
    /// A few rectangles covering <paramref name="boxes"/> within the screen: boxes join when their union costs little
    /// more than the two apart, then the cheapest joins until at most <paramref name="most"/> are left.
    /// </summary>
    public static List<PixelRect> Merge(IEnumerable<PixelRect> boxes, PixelRect screen, int most)
    {
        var rects = new List<PixelRect>();
        foreach (PixelRect b in boxes)
        {
            PixelRect r = b.Intersect(screen);
            if (!r.IsEmpty)
            {
                Add(rects, r);
            }
        }
        while (rects.Count > most)
        {
            (int bi, int bj, long best) = (0, 1, long.MaxValue);
            for (int i = 0; i < rects.Count; i++)
            {
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long extra = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (extra < best)
                    {
                        (bi, bj, best) = (i, j, extra);
                    }
                }
            }
            PixelRect joined = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            rects.RemoveAt(bi);
            Add(rects, joined);
        }
        return rects;
    }

    // a box joins a kept one when the union adds at most a small strip's worth of pixels to the two apart
    private static void Add(List<PixelRect> rects, PixelRect box)
    {
        const long Slack = 48 * 48;
        for (int i = 0; i < rects.Count; i++)
        {
            PixelRect u = rects[i].Union(box);
            if (u.Area <= rects[i].Area + box.Area + Slack)
            {
                rects.RemoveAt(i);
                Add(rects, u);
                return;
            }
        }
        rects.Add(box);
    }

    /// <summary>
    /// The pixels the world box (GL space) can cover in a view of <paramref name="width"/> x <paramref name="height"/>:
    /// the whole view when a corner lies behind the eye.
    /// </summary>
    public static PixelRect Project(Vector3 min, Vector3 max, Matrix4x4 viewProjection, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            Vector4 c = Vector4.Transform(p, viewProjection);
            if (!(c.W > 1e-4f))
            {
                return new PixelRect(0, 0, width, height);
            }
            float x = (c.X / c.W + 1f) * 0.5f * width, y = (1f - (c.Y / c.W)) * 0.5f * height;
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        return PixelRect.Cover(x0, y0, x1, y1).Intersect(new PixelRect(0, 0, width, height));
    }

    /// <summary>
    /// What of the picture to draw again: where the 3D view changed, as far as the post effect reads it, and where the
    /// UI changed; null when that is more than <paramref name="fullShare"/> of it.
    /// </summary>
    public static List<PixelRect>? Picture(List<PixelRect> world, List<PixelRect> ui, int reach, PixelRect screen, double fullShare, int mostRects)
    {
        List<PixelRect> rects = Merge(world.SelectMany(r => Reach(r, reach, screen.W, screen.H)).Concat(ui), screen, mostRects);
        return rects.Sum(r => r.Area) > fullShare * screen.Area ? null : rects;
    }

    /// <summary>
    /// The rectangles the post effect must draw again when the scene changed in <paramref name="r"/>: grown by how far
    /// it reads, and wrapped round the edges as its lookups wrap.
    /// </summary>
    public static IEnumerable<PixelRect> Reach(PixelRect r, int by, int width, int height)
    {
        PixelRect g = r.Grow(by);
        var screen = new PixelRect(0, 0, width, height);
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                var shifted = new PixelRect(g.X + (dx * width), g.Y + (dy * height), g.W, g.H);
                PixelRect part = shifted.Intersect(screen);
                if (!part.IsEmpty)
                {
                    yield return part;
                }
            }
        }
    }
}

/// <summary>A 64-bit hash built up from a frame item's values (bits of floats as they are: -0 and 0 differ, as pixels may).</summary>
internal struct Hash64(ulong seed)
{
    private ulong _h = seed ^ 0x9E3779B97F4A7C15UL;

    public readonly ulong Value => Mix(_h);

    public void Add(ulong v) => _h = Mix(_h ^ v) + 0x9E3779B97F4A7C15UL;

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(long v) => Add((ulong)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0UL);
            return;
        }
        Add(s.Length);
        for (int i = 0; i < s.Length; i += 4)
        {
            ulong chunk = 0;
            for (int j = i; j < Math.Min(i + 4, s.Length); j++)
            {
                chunk = (chunk << 16) | s[j];
            }
            Add(chunk);
        }
    }

    /// <summary>Which object it is (not what it holds).</summary>
    public void AddIdentity(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));

    // the finaliser of splitmix64: every bit of the input reaches every bit of the output
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
