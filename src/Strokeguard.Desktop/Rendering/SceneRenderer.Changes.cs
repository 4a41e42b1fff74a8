using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// What of the 3D view changed since the last frame, and drawing it again only there: every mesh instance, its
/// shadow, the stroke's new end, the sprites and the effects are told to a <see cref="FrameChanges"/>, and the passes
/// run once per changed rectangle, scissored, with only the instances that reach it.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Past this share of the view, drawing it all at once costs less than the rectangles apart.</summary>
    public const double FullShare = 0.55;

    /// <summary>
    /// At most this many rectangles a frame: each runs the passes' fixed cost again, which under software GL outweighs
    /// the pixels a looser cover adds (Level5 at 540 x 960: about 2 ms a rectangle; two rectangles drew 17% of the view
    /// in 15-19 ms a frame, four drew 14% in 19-20 ms, one drew 32%).
    /// </summary>
    public const int MostRects = 2;

    private const ulong ShadowSalt = 0x5AD0;
    private const ulong SpriteSalt = 0x5B17E;
    private const ulong EffectSalt = 0xEFFEC7;

    // for proving the check (STROKEGUARD_REDRAW_CHECK) sees a fault: "shadows" leaves the casters' shadows untracked
    private static readonly bool ShadowsUntracked = Environment.GetEnvironmentVariable("STROKEGUARD_REDRAW_UNTRACKED") == "shadows";

    private readonly FrameChanges _changes = new();
    private readonly Dictionary<BatchKey, List<PixelRect>> _seenBoxes = [];
    private readonly Dictionary<BatchKey, List<InstanceData>> _culled = [];
    private Dictionary<BatchKey, List<InstanceData>>? _drawFrom;
    private ulong _global;
    private int _changeFrame;

    /// <summary>The instances the main passes draw: all the camera sees, or those that reach the rectangle being drawn.</summary>
    private Dictionary<BatchKey, List<InstanceData>> SeenNow => _drawFrom ?? _draw.Seen;

    /// <summary>
    /// Tells the tracker what the prepared frame draws: the rectangles of the view (top-left origin) whose pixels can
    /// differ from last frame's, or null when all of it must be drawn (<paramref name="everything"/>, a change of camera,
    /// light, look or size, or too much changed).
    /// </summary>
    public List<PixelRect>? Changes(int width, int height, float time, bool everything)
    {
        _changeFrame++;
        ulong global = GlobalKey(width, height);
        if (everything || global != _global)
        {
            _changes.Everything();
        }
        _global = global;
        Matrix4x4 vp = _view.ViewProjection;
        float low = float.MaxValue;
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Seen)
        {
            if (!_seenBoxes.TryGetValue(key, out List<PixelRect>? boxes))
            {
                _seenBoxes[key] = boxes = [];
            }
            boxes.Clear();
            (Vector3 center, Vector3 extents) = _draw.Bounds(key.Mesh);
            ulong batch = BatchHash(key, time);
            foreach (InstanceData i in CollectionsMarshal.AsSpan(list))
            {
                (Vector3 lo, Vector3 hi) = ShadowFootprints.WorldBox(center, extents, i.Model);
                low = MathF.Min(low, lo.Y);
                PixelRect box = FrameChanges.Project(lo, hi, vp, width, height);
                boxes.Add(box);
                _changes.Item(InstanceHash(batch, i), box);
            }
        }
        TrackStrokes(vp, width, height, low);
        TrackShadows(vp, width, height, low);
        TrackEffects(vp, width, height);
        return _changes.Finish(new PixelRect(0, 0, width, height), FullShare, MostRects);
    }

    // what every pixel of the view depends on
    private ulong GlobalKey(int width, int height)
    {
        var h = new Hash64(1);
        h.Add(width);
        h.Add(height);
        h.Add(_view.View);
        h.Add(_view.Projection);
        h.Add(_lightDir);
        h.Add(Vector(_look.Sky));
        h.Add(Vector(_look.Ambient));
        h.Add(Vector(_look.LightColor));
        h.Add(_shadowsThisFrame);
        h.Add(TargetHasStencil);
        if (_shadowsThisFrame)
        {
            h.Add(_shadow.ViewProjection);
            h.Add(_shadow.WorldPerTexel);
        }
        return h.Value;
    }

    private static Vector4 Vector(EngineColor c) => new(c.R, c.G, c.B, c.A);

    // a batch's look; water moves with time, so its instances change every frame
    private static ulong BatchHash(BatchKey key, float time)
    {
        var h = new Hash64(2);
        h.Add((int)key.Mesh.Kind);
        h.AddIdentity(key.Mesh.Custom);
        h.Add(key.Mesh.Custom?.MeshVersion ?? 0);
        h.Add(key.Mesh.Custom?.Vertices.Count ?? 0);
        // a stroke's growth is told apart (its new end), not as the whole stroke changed
        h.AddIdentity(key.Mesh.Merged);
        h.Add(key.Mesh.Detail);
        h.Add(key.Unlit);
        h.Add(key.Transparent);
        h.Add(key.TwoSided);
        h.Add(key.Casts);
        h.Add((int)key.Surface);
        h.Add(key.Receiver);
        if (key.Surface == SurfaceLook.Water)
        {
            h.Add(time);
        }
        return h.Value;
    }

    private static ulong InstanceHash(ulong batch, in InstanceData i)
    {
        var h = new Hash64(batch);
        h.Add(i.Model);
        h.Add(i.Color);
        return h.Value;
    }

    // a stroke that grew or changed at its end dirties only the changed triangles and their shadow
    private void TrackStrokes(Matrix4x4 vp, int width, int height, float low)
    {
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Batches)
        {
            if (key.Mesh.Merged is not { } stroke)
            {
                continue;
            }
            // the main pass's triangles (the shadow pass's, walls only, lie within them; the shadow map takes those)
            (Vector3 min, Vector3 max) = stroke.Main.TakeChanged();
            if (!(min.X <= max.X) || list.Count == 0)
            {
                continue;
            }
            foreach (InstanceData i in CollectionsMarshal.AsSpan(list))
            {
                (Vector3 lo, Vector3 hi) = ShadowFootprints.WorldBox((min + max) / 2f, (max - min) / 2f, i.Model);
                _changes.Dirty(FrameChanges.Project(lo, hi, vp, width, height));
                if (key.Casts && _shadowsThisFrame && low != float.MaxValue && !ShadowsUntracked)
                {
                    DirtyShadow(lo, hi, vp, width, height, low);
                }
            }
        }
    }

    private void DirtyShadow(Vector3 lo, Vector3 hi, Matrix4x4 vp, int width, int height, float low)
    {
        if (ShadowReach(lo, hi, low) is { } reach)
        {
            _changes.Dirty(FrameChanges.Project(reach.Min, reach.Max, vp, width, height));
        }
        else
        {
            _changes.Everything();
        }
    }

    // every caster's shadow is an item of its own: where a moved caster's shadow was and is, on whatever it falls
    private void TrackShadows(Matrix4x4 vp, int width, int height, float low)
    {
        if (!_shadowsThisFrame || low == float.MaxValue || ShadowsUntracked)
        {
            return;
        }
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Batches)
        {
            if (!key.Casts || key.Unlit || list.Count == 0)
            {
                continue;
            }
            (Vector3 center, Vector3 extents) = _draw.Bounds(key.Mesh);
            ulong batch = BatchHash(key, 0f) ^ ShadowSalt;
            foreach (InstanceData i in CollectionsMarshal.AsSpan(list))
            {
                (Vector3 lo, Vector3 hi) = ShadowFootprints.WorldBox(center, extents, i.Model);
                if (ShadowReach(lo, hi, low) is not { } reach)
                {
                    _changes.Everything();
                    return;
                }
                _changes.Item(InstanceHash(batch, i), FrameChanges.Project(reach.Min, reach.Max, vp, width, height));
            }
        }
    }

    /// <summary>
    /// The box a caster's shadow can fall in: its box swept along the sun down to the lowest thing seen, widened by the
    /// soft edge; null when the sun is too low to bound it.
    /// </summary>
    private (Vector3 Min, Vector3 Max)? ShadowReach(Vector3 lo, Vector3 hi, float low)
    {
        Vector3 l = _lightDir;
        if (l.Y > -0.15f)
        {
            return null;
        }
        float pad = FootprintPad();
        Vector2 d = new Vector2(l.X, l.Z) / -l.Y * MathF.Max(0f, hi.Y - low);
        var min = new Vector3(lo.X + MathF.Min(0f, d.X) - pad, MathF.Min(lo.Y, low) - pad, lo.Z + MathF.Min(0f, d.Y) - pad);
        var max = new Vector3(hi.X + MathF.Max(0f, d.X) + pad, hi.Y + pad, hi.Z + MathF.Max(0f, d.Y) + pad);
        return (min, max);
    }

    // sprites are kept while they stay; lines, trails, beams and particles move or shade with time: drawn every frame
    private void TrackEffects(Matrix4x4 vp, int width, int height)
    {
        int n = 0;
        foreach ((Renderer r, Matrix4x4 world) in _draw.Effects)
        {
            if (r is SpriteRenderer s)
            {
                {
                    (Vector3 C, Vector3 Right, Vector3 Up) q = SpriteCorners(s, world);
                    var h = new Hash64(SpriteSalt);
                    h.AddIdentity(s.Sprite);
                    h.Add(q.C);
                    h.Add(q.Right);
                    h.Add(q.Up);
                    h.Add(Vector(s.Color));
                    h.Add(s.SortingOrder);
                    Vector3 half = Vector3.Abs(q.Right / 2f) + Vector3.Abs(q.Up / 2f);
                    _changes.Item(h.Value, FrameChanges.Project(q.C - half, q.C + half, vp, width, height));
                }
                continue;
            }
            if (RibbonBox(r, world) is { } box)
            {
                EveryFrame(ref n, FrameChanges.Project(box.Min, box.Max, vp, width, height));
            }
        }
        foreach (BeamDraw beam in _draw.Beams)
        {
            Vector3 half = new(beam.Width * HaloWidths / 2f);
            EveryFrame(ref n, FrameChanges.Project(Vector3.Min(beam.Start, beam.End) - half, Vector3.Max(beam.Start, beam.End) + half, vp, width, height));
        }
        foreach (ParticleSystem ps in _draw.Particles)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Particle p in ps.Particles)
            {
                Vector3 pos = GlSpace.Point(p.Position);
                Vector3 half = new(MathF.Abs(p.Size) / 2f);
                min = Vector3.Min(min, pos - half);
                max = Vector3.Max(max, pos + half);
            }
            if (min.X <= max.X)
            {
                EveryFrame(ref n, FrameChanges.Project(min, max, vp, width, height));
            }
        }
    }

    private void EveryFrame(ref int n, PixelRect box)
    {
        var h = new Hash64(EffectSalt);
        h.Add(_changeFrame);
        h.Add(n++);
        _changes.Item(h.Value, box);
    }

    // a line's or trail's points (GL space) widened by its widest end
    private static (Vector3 Min, Vector3 Max)? RibbonBox(Renderer r, Matrix4x4 world)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float width = 0f;
        if (r is LineRenderer line && line.Positions.Count >= 2)
        {
            float scale = r.Material.GetFloat("_Scale") is > 0f and var sc ? sc : 1f;
            width = MathF.Max(MathF.Abs(line.StartWidth), MathF.Abs(line.EndWidth)) * scale;
            foreach (Vector3 p in line.Positions)
            {
                Vector3 gl = GlSpace.Point(line.UseWorldSpace ? p : Vector3.Transform(p, world));
                (min, max) = (Vector3.Min(min, gl), Vector3.Max(max, gl));
            }
        }
        else if (r is TrailRenderer trail)
        {
            width = MathF.Max(MathF.Abs(trail.StartWidth), MathF.Abs(trail.EndWidth));
            foreach ((Vector3 p, float _) in trail.Points)
            {
                Vector3 gl = GlSpace.Point(p);
                (min, max) = (Vector3.Min(min, gl), Vector3.Max(max, gl));
            }
        }
        if (!(min.X <= max.X))
        {
            return null;
        }
        Vector3 half = new(width / 2f);
        return (min - half, max + half);
    }

    // a batch the frame no longer draws (a finished scene's stroke or custom mesh) leaves the change tables too: their
    // keys hold the mesh, and through a custom one its renderer and the scene it was in
    private void ForgetGoneBatches()
    {
        _gone.Clear();
        _gone.AddRange(_seenBoxes.Keys.Concat(_culled.Keys).Where(k => !_draw.Seen.ContainsKey(k)));
        foreach (BatchKey k in _gone)
        {
            _seenBoxes.Remove(k);
            _culled.Remove(k);
        }
    }

    private readonly List<BatchKey> _gone = [];

    // STROKEGUARD_REDRAW_RECTS=apart: the passes run once per rectangle, as before they were drawn together (for the bench)
    private static readonly bool RectsApart = Environment.GetEnvironmentVariable("STROKEGUARD_REDRAW_RECTS") == "apart";

    /// <summary>
    /// Draws the passes over the rectangles (top-left origin) with the instances that reach them. Each rectangle is
    /// cleared to itself; then the passes run once, scissored to the rectangles' bounds, where what lies between
    /// them was given the nearest depth so that nothing drawn there passes the depth test and its kept pixels stay:
    /// every draw, state change and flush of the passes is paid once, not once a rectangle.
    /// </summary>
    private void DrawIn(IReadOnlyList<PixelRect> rects, int height, float time)
    {
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Seen)
        {
            if (!_culled.TryGetValue(key, out List<InstanceData>? kept))
            {
                _culled[key] = kept = [];
            }
            kept.Clear();
            List<PixelRect> boxes = _seenBoxes[key];
            for (int i = 0; i < list.Count; i++)
            {
                if (MeetsAny(boxes[i], rects))
                {
                    kept.Add(list[i]);
                }
            }
        }
        foreach ((BatchKey key, List<InstanceData> kept) in _culled)
        {
            if (!_draw.Seen.ContainsKey(key))
            {
                kept.Clear();
            }
        }
        _drawFrom = _culled;
        if (RectsApart)
        {
            foreach (PixelRect r in rects)
            {
                _drawRects = [r];
                Scissor(r, height);
                DrawPasses(time, clear: true);
            }
        }
        else
        {
            _drawRects = rects;
            PixelRect bounds = default;
            foreach (PixelRect r in rects)
            {
                bounds = bounds.Union(r);
            }
            if (rects.Count > 1)
            {
                // every pass draws with the depth test on (it passes at most as near as the depth kept)
                Scissor(bounds, height);
                NativeGl.ClearDepth(0.0);
                NativeGl.Clear(NativeGl.DepthBufferBit);
                NativeGl.ClearDepth(1.0);
            }
            foreach (PixelRect r in rects)
            {
                Scissor(r, height);
                ClearView(SkyHorizon with { A = 0 });
            }
            Scissor(bounds, height);
            DrawPasses(time, clear: false);
        }
        _drawFrom = null;
        _drawRects = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Blends colour as usual but keeps the target opaque, so nothing of the window shows through translucent pixels.</summary>
    public static void BeginOpaqueBlending()
    {
        const int one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Scissors the current target (<paramref name="height"/> pixels high, stored bottom-up) to a rectangle of the view.</summary>
    public static void Scissor(PixelRect r, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, height - r.Bottom, r.W, r.H);
    }
}
