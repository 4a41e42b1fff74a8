using System.Numerics;

namespace Strokeguard.Desktop.Rendering;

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

    /// <summary>Batches held.</summary>
    public int Count => _kept.Count;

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
