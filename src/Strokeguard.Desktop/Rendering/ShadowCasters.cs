using System.Numerics;

namespace Strokeguard.Desktop.Rendering;

/// <summary>A rectangle of shadow-map texels, [X0, X1) x [Y0, Y1), y up as GL counts it.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public bool Meets(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public TexelRect Union(TexelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    /// <summary>
    /// The texels a local box (centre and half size) placed by <paramref name="model"/> can cover in a map of
    /// <paramref name="size"/> texels seen through <paramref name="viewProjection"/> (orthographic), with a texel to
    /// spare on every side for the rasterizer's rounding; empty when it falls wholly outside the map.
    /// </summary>
    public static TexelRect Of((Vector3 Center, Vector3 Extents) box, Matrix4x4 model, Matrix4x4 viewProjection, int size)
    {
        Matrix4x4 m = model * viewProjection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 e = box.Extents;
            var corner = box.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            Vector4 c = Vector4.Transform(new Vector4(corner, 1f), m);
            float w = MathF.Abs(c.W) > 1e-12f ? c.W : 1f;
            (float x, float y) = (c.X / w, c.Y / w);
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1))
        {
            return new(0, 0, size, size);
        }
        static int Texel(float ndc, int size, bool up)
        {
            float t = ((ndc * 0.5f) + 0.5f) * size;
            float edge = up ? MathF.Ceiling(t) + 1f : MathF.Floor(t) - 1f;
            return (int)Math.Clamp(edge, 0f, size);
        }
        return new(Texel(x0, size, false), Texel(y0, size, false), Texel(x1, size, true), Texel(y1, size, true));
    }
}

/// <summary>
/// The shadow casters the sun's depth map was last drawn with, batch by batch, and where in the map each one fell,
/// so that a frame redraws only the texels of casters that moved, came or went: their old and their new rectangles.
/// Within those the map is cleared and every caster that meets them drawn again; elsewhere no caster changed, so
/// the kept depths are what a full redraw would give. Casters are matched by their place in their batch: a batch
/// whose count changed counts as changed whole.
/// </summary>
internal sealed class ShadowCasters
{
    private sealed class Kept
    {
        public long Version;
        public int Frame;
        public readonly List<Matrix4x4> Models = [];
        public readonly List<TexelRect> Rects = [];
    }

    private readonly Dictionary<BatchKey, Kept> _kept = [];
    private readonly List<BatchKey> _gone = [];
    private int _frame;

    /// <summary>The rectangles to clear and draw again this frame, joined where they meet.</summary>
    public List<TexelRect> Dirty { get; } = [];

    /// <summary>Texels of the map the dirty rectangles cover.</summary>
    public long DirtyArea { get; private set; }

    /// <summary>Forgets every caster: the next map is drawn whole (after a refit, or when none was drawn).</summary>
    public void Clear() => _kept.Clear();

    /// <summary>Starts a frame's comparison.</summary>
    public void Begin()
    {
        _frame++;
        Dirty.Clear();
        DirtyArea = 0;
    }

    /// <summary>
    /// One batch of casters as drawn this frame: <paramref name="version"/> changes whenever its mesh does, and
    /// <paramref name="bounds"/> is the local box of the mesh the depth pass draws. A mesh that only grew or changed
    /// within a local box says so with <paramref name="changedWithin"/> (a stroke being drawn): where an instance
    /// stayed put, only that box is drawn again.
    /// </summary>
    public void Track(BatchKey key, long version, ReadOnlySpan<InstanceData> instances, (Vector3 Center, Vector3 Extents) bounds,
        Matrix4x4 viewProjection, int size, (Vector3 Center, Vector3 Extents)? changedWithin = null)
    {
        bool known = _kept.TryGetValue(key, out Kept? kept);
        if (kept is null)
        {
            _kept[key] = kept = new Kept();
        }
        bool remeshed = known && kept.Version != version;
        bool whole = !known || (remeshed && changedWithin is null) || kept.Models.Count != instances.Length;
        if (whole)
        {
            foreach (TexelRect r in kept.Rects)
            {
                AddDirty(r);
            }
            kept.Models.Clear();
            kept.Rects.Clear();
        }
        kept.Version = version;
        kept.Frame = _frame;
        for (int i = 0; i < instances.Length; i++)
        {
            Matrix4x4 model = instances[i].Model;
            if (!whole && kept.Models[i] == model)
            {
                if (remeshed)
                {
                    if (changedWithin!.Value.Extents.X >= 0f)
                    {
                        AddDirty(TexelRect.Of(changedWithin.Value, model, viewProjection, size));
                    }
                    kept.Rects[i] = TexelRect.Of(bounds, model, viewProjection, size);
                }
                continue;
            }
            TexelRect now = TexelRect.Of(bounds, model, viewProjection, size);
            if (whole)
            {
                kept.Models.Add(model);
                kept.Rects.Add(now);
            }
            else
            {
                AddDirty(kept.Rects[i]);
                kept.Models[i] = model;
                kept.Rects[i] = now;
            }
            AddDirty(now);
        }
    }

    /// <summary>Ends the comparison: batches not seen this frame are gone, and their texels dirty.</summary>
    public void End()
    {
        _gone.Clear();
        foreach ((BatchKey key, Kept kept) in _kept)
        {
            if (kept.Frame != _frame)
            {
                _gone.Add(key);
            }
        }
        foreach (BatchKey key in _gone)
        {
            foreach (TexelRect r in _kept[key].Rects)
            {
                AddDirty(r);
            }
            _kept.Remove(key);
        }
        DirtyArea = 0;
        foreach (TexelRect r in Dirty)
        {
            DirtyArea += r.Area;
        }
    }

    /// <summary>Whether the caster at <paramref name="index"/> of a batch meets a dirty rectangle.</summary>
    public bool MeetsDirty(BatchKey key, int index)
    {
        if (!_kept.TryGetValue(key, out Kept? kept) || index >= kept.Rects.Count)
        {
            return true;
        }
        TexelRect r = kept.Rects[index];
        foreach (TexelRect d in Dirty)
        {
            if (r.Meets(d))
            {
                return true;
            }
        }
        return false;
    }

    // a rectangle joins one it meets (and the union any others it then meets), so each texel is cleared once
    private void AddDirty(TexelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }
        for (int i = 0; i < Dirty.Count; i++)
        {
            if (Dirty[i].Meets(r))
            {
                TexelRect joined = Dirty[i].Union(r);
                Dirty.RemoveAt(i);
                AddDirty(joined);
                return;
            }
        }
        Dirty.Add(r);
    }
}
