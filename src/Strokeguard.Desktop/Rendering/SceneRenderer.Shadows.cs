using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// The sun's depth map, kept between frames: drawn whole only when it is fitted anew (the casters left its box, or
/// the sun turned), otherwise cleared and drawn again only within the rectangles of the casters that changed.
/// </summary>
internal sealed partial class SceneRenderer
{
    // how far the casters may wander before the map is fitted anew (a refit draws it whole), in world units
    private const float BoxSlack = 0.75f;

    private readonly ShadowCasters _casters = new();
    private readonly List<InstanceData> _redrawn = [];
    private bool _mapKept;
    private Vector3 _fitLight, _fitMin, _fitMax;

    private static readonly bool CheckShadows = Environment.GetEnvironmentVariable("STROKEGUARD_SHADOW_CHECK") == "1";
    private static readonly bool MissCaster = Environment.GetEnvironmentVariable("STROKEGUARD_SHADOW_FAULT") == "miss";
    private int _checked, _checkedWrong;
    private long _texelsWrong;

    /// <summary>Frames whose shadow map was kept whole (nothing moved), drawn again in part, and drawn whole, since the renderer started.</summary>
    public int ShadowPassesSkipped { get; private set; }

    public int ShadowPassesPartial { get; private set; }

    public int ShadowPassesFull { get; private set; }

    private void UpdateShadowMap()
    {
        (Vector3 min, Vector3 max) = ShadowBox();
        bool refit = !_mapKept || _fitLight != _lightDir || !Holds(min, max);
        if (refit)
        {
            (_fitLight, _fitMin, _fitMax) = (_lightDir, min - new Vector3(BoxSlack), max + new Vector3(BoxSlack));
            _shadow.Fit(_lightDir, _fitMin, _fitMax);
            _casters.Clear();
        }
        _casters.Begin();
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Batches)
        {
            if (IsCasterBatch(key, list) && ShadowMeshFor(key.Mesh) is { } mesh)
            {
                _casters.Track(key, MeshVersion(key.Mesh), CollectionsMarshal.AsSpan(list), ShadowBounds(key.Mesh, mesh), _shadow.ViewProjection, ShadowMap.Size, ChangedWithin(key.Mesh));
            }
        }
        _casters.End();
        _mapKept = true;
        // past half the map a whole redraw (one fast clear) costs no more
        if (refit || _casters.DirtyArea * 2 > (long)ShadowMap.Size * ShadowMap.Size)
        {
            DrawShadowPass(partial: false);
            ShadowPassesFull++;
        }
        else if (_casters.Dirty.Count == 0)
        {
            ShadowPassesSkipped++;
            return;
        }
        else
        {
            DrawShadowPass(partial: true);
            ShadowPassesPartial++;
            if (CheckShadows)
            {
                CheckAgainstWhole();
            }
        }
        PassTimes.Mark("shadow");
    }

    // the box the map was fitted to still holds what it must, and is not much larger than it
    private bool Holds(Vector3 min, Vector3 max)
    {
        Vector3 loose = (_fitMax - _fitMin) - (max - min);
        return min.X >= _fitMin.X && min.Y >= _fitMin.Y && min.Z >= _fitMin.Z && max.X <= _fitMax.X && max.Y <= _fitMax.Y && max.Z <= _fitMax.Z
            && loose.X <= BoxSlack * 4f && loose.Y <= BoxSlack * 4f && loose.Z <= BoxSlack * 4f;
    }

    private static bool IsCasterBatch(BatchKey key, List<InstanceData> list) => key.Casts && !key.Unlit && list.Count > 0;

    // changes whenever the mesh a batch draws does
    private static long MeshVersion(MeshRef m) =>
        m.Merged is { } stroke ? stroke.Key
        : m.Custom is { } mr ? HashCode.Combine(mr.MeshVersion, mr.Vertices.Count, mr.Triangles.Count)
        : 0;

    private static (Vector3 Center, Vector3 Extents) ShadowBounds(MeshRef m, GpuMesh mesh)
    {
        if (m.Merged is not { } stroke)
        {
            return mesh.Bounds;
        }
        GrowingTriangles t = stroke.Shadow;
        return t.Count == 0 ? (Vector3.Zero, Vector3.Zero) : ((t.Min + t.Max) / 2f, (t.Max - t.Min) / 2f);
    }

    // a stroke's shadow triangles grow at their end: only where they changed since the last frame is drawn again
    private static (Vector3 Center, Vector3 Extents)? ChangedWithin(MeshRef m)
    {
        if (m.Merged is not { } stroke)
        {
            return null;
        }
        (Vector3 min, Vector3 max) = stroke.Shadow.TakeChanged();
        // nothing changed: a box of negative size, which meets nothing
        return min.X > max.X ? (Vector3.Zero, new Vector3(-1f)) : ((min + max) / 2f, (max - min) / 2f);
    }

    private (Vector3 Min, Vector3 Max) ShadowBox()
    {
        // only what the camera can see needs shadows: the casters' box cut down to the visible ground
        (Vector2 seenMin, Vector2 seenMax) = _view.GroundFootprint(60f);
        Vector3 min = _draw.ShadowMin, max = _draw.ShadowMax;
        min = new Vector3(MathF.Max(min.X, seenMin.X - 2f), min.Y, MathF.Max(min.Z, seenMin.Y - 2f));
        max = new Vector3(MathF.Min(max.X, seenMax.X + 2f), max.Y, MathF.Min(max.Z, seenMax.Y + 2f));
        return min.X >= max.X || min.Z >= max.Z ? (_draw.ShadowMin, _draw.ShadowMax) : (min, max);
    }

    /// <summary>
    /// Draws the casters into the map: all of them on a cleared map, or (<paramref name="partial"/>) only those that
    /// meet the dirty rectangles, after clearing those, scissored to the rectangles' bounds. Between the rectangles a
    /// caster that did not change writes the depths it wrote before, which the depth test keeps as they are.
    /// </summary>
    private void DrawShadowPass(bool partial)
    {
        Rlgl.DrawRenderBatchActive();
        _shadow.Begin(clear: !partial);
        if (partial)
        {
            Rlgl.EnableScissorTest();
            TexelRect all = default;
            foreach (TexelRect r in _casters.Dirty)
            {
                Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                Rlgl.ClearScreenBuffers();
                all = all.Union(r);
            }
            // the casters are drawn within the rectangles' bounds: what they reach beyond is not rasterized at all
            Rlgl.Scissor(all.X0, all.Y0, all.X1 - all.X0, all.Y1 - all.Y0);
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthLightLoc, GlSpace.ForRaylib(_shadow.ViewProjection));
        int calls = 0;
        long vertices = 0, strokes = 0;
        bool missed = false;
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Batches)
        {
            if (!IsCasterBatch(key, list) || ShadowMeshFor(key.Mesh) is not { } mesh)
            {
                continue;
            }
            ReadOnlySpan<InstanceData> drawn = CollectionsMarshal.AsSpan(list);
            if (partial)
            {
                _redrawn.Clear();
                for (int i = 0; i < list.Count; i++)
                {
                    if (_casters.MeetsDirty(key, i))
                    {
                        _redrawn.Add(list[i]);
                    }
                }
                // the check's proof that it sees a fault: one caster the update should draw is left out
                if (MissCaster && !missed && _redrawn.Count > 0)
                {
                    _redrawn.RemoveAt(_redrawn.Count - 1);
                    missed = true;
                }
                drawn = CollectionsMarshal.AsSpan(_redrawn);
                if (drawn.IsEmpty)
                {
                    continue;
                }
            }
            // closed meshes store their far side, so lit faces never shadow themselves; open ones store both
            if (key.TwoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
            }
            Instances(key, shadowPass: true).Draw(mesh, drawn);
            calls++;
            vertices += (long)mesh.VertexCount * drawn.Length;
            strokes += key.Mesh.Merged is null ? 0 : mesh.VertexCount;
        }
        _strokeShadow = strokes;
        ShadowDrawCalls = calls;
        ShadowVertices = vertices;
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        ShadowMap.End();
    }

    // STROKEGUARD_SHADOW_CHECK=1: the map as the update left it against the map drawn whole for the same frame
    private void CheckAgainstWhole()
    {
        uint[] updated = _shadow.ReadDepths();
        DrawShadowPass(partial: false);
        uint[] whole = _shadow.ReadDepths();
        int wrong = 0;
        for (int i = 0; i < whole.Length; i++)
        {
            wrong += updated[i] != whole[i] ? 1 : 0;
        }
        _checked++;
        _checkedWrong += wrong > 0 ? 1 : 0;
        _texelsWrong += wrong;
    }

    /// <summary>What the shadow check saw (STROKEGUARD_SHADOW_CHECK=1), for standard error at exit; null without it.</summary>
    public string? ShadowCheckReport() => CheckShadows
        ? string.Create(CultureInfo.InvariantCulture,
            $"shadow check: {_checked} partial updates compared with a whole redraw, {_checkedWrong} differed ({_texelsWrong} texels); {ShadowPassesFull} whole redraws, {ShadowPassesSkipped} frames kept")
        : null;
}
