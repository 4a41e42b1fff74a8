using System.Numerics;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;
using Material = Strokeguard.Engine.Material;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// A built-in mesh (at a level of detail, 0 the full one), the custom mesh of one renderer, or a merged stroke.
/// </summary>
internal readonly record struct MeshRef(PrimitiveMesh Kind, MeshRenderer? Custom, MergedStroke? Merged = null, int Detail = 0);

/// <summary>
/// One energy beam in GL space: a particle system whose renderer has a beam shader, drawn as a single ribbon
/// instead of its row of particles.
/// </summary>
internal readonly record struct BeamDraw(Vector3 Start, Vector3 End, float Width, Vector4 Color, float Dissolve);

/// <summary>
/// Meshes that share one instanced draw. <paramref name="Receiver"/>: broad, flat, lit, casting no shadow and opaque or
/// water (the field, the land around it, a river): drawn with shadow lookups only where a caster's shadow can reach.
/// </summary>
internal readonly record struct BatchKey(MeshRef Mesh, bool Unlit, bool Transparent, bool TwoSided, bool Casts, SurfaceLook Surface = SurfaceLook.Plain, bool Receiver = false);

/// <summary>A material's surface drawn by the lit shader itself: moving water, or the field's mown grass.</summary>
internal enum SurfaceLook
{
    Plain = 0,
    Water = 1,
    Ground = 2,
}

/// <summary>
/// What one frame draws, gathered on the CPU: every mesh renderer as an instance in the batch of its mesh and look
/// (so a stroke of thousands of pieces is one draw), other renderers and particle systems for the effect passes,
/// and the box the sun's shadow map must cover. Everything is in GL space.
/// </summary>
internal sealed class DrawList
{
    private const float ShadowReach = 45f;

    private readonly Dictionary<MeshRenderer, (int Version, int Count, Vector3 Center, Vector3 Extents)> _customBounds = [];
    private readonly StrokeMesh _strokes;
    private Frustum _frustum;
    private FrameView _view;
    private float _pixelsAtUnitDepth;

    public DrawList(StrokeMesh? strokes = null)
    {
        _strokes = strokes ?? new StrokeMesh();
    }

    /// <summary>Every instance gathered, batched: what the shadow pass draws from.</summary>
    public Dictionary<BatchKey, List<InstanceData>> Batches { get; } = [];

    /// <summary>The instances of each batch the camera can see: what the main pass draws.</summary>
    public Dictionary<BatchKey, List<InstanceData>> Seen { get; } = [];

    public List<(Renderer Renderer, Matrix4x4 World)> Effects { get; } = [];

    public List<ParticleSystem> Particles { get; } = [];

    public List<BeamDraw> Beams { get; } = [];

    public bool AnyCaster { get; private set; }

    /// <summary>The world box (GL space) of every shadow caster gathered, near or far.</summary>
    public List<(Vector3 Min, Vector3 Max)> CasterBoxes { get; } = [];

    /// <summary>The heights (GL space) each receiver batch spans (see <see cref="BatchKey.Receiver"/>).</summary>
    public Dictionary<BatchKey, (float Low, float High)> ReceiverSpans { get; } = [];

    public Vector3 ShadowMin { get; private set; }

    public Vector3 ShadowMax { get; private set; }

    /// <summary>Mesh instances gathered, over all batches.</summary>
    public int InstanceCount => Batches.Values.Sum(l => l.Count);

    /// <summary>
    /// Gathers a frame. With the view's height in pixels, small round meshes take a coarser level of detail where
    /// its outline strays from the full one's by under a quarter of a pixel.
    /// The roots walked are the runtime's scenes' unless given (a scene built ahead of its load).
    /// </summary>
    public void Collect(Runtime runtime, FrameView view, int viewHeight = 0, IEnumerable<GameObject>? roots = null)
    {
        _pixelsAtUnitDepth = view.Projection.M22 * viewHeight / 2f;
        foreach (List<InstanceData> list in Batches.Values.Concat(Seen.Values))
        {
            list.Clear();
        }
        _frustum = Frustum.Of(view.ViewProjection);
        _view = view;
        Effects.Clear();
        Particles.Clear();
        Beams.Clear();
        AnyCaster = false;
        CasterBoxes.Clear();
        ReceiverSpans.Clear();
        ShadowMin = new Vector3(float.MaxValue);
        ShadowMax = new Vector3(float.MinValue);
        Vector3 focus = view.Focus();
        foreach (GameObject root in roots ?? runtime.Scenes.SceneRoots.Concat(runtime.Scenes.PersistentRoots))
        {
            Walk(root, Matrix4x4.Identity, focus);
        }
    }

    /// <summary>Forgets batches left empty and custom meshes whose renderer is gone.</summary>
    public void Trim()
    {
        foreach (BatchKey k in Batches.Where(p => p.Value.Count == 0).Select(p => p.Key).ToArray())
        {
            Batches.Remove(k);
            Seen.Remove(k);
        }
        foreach (MeshRenderer dead in _customBounds.Keys.Where(k => !k.IsAlive).ToArray())
        {
            _customBounds.Remove(dead);
        }
    }

    private void Walk(GameObject o, Matrix4x4 parentWorld, Vector3 focus)
    {
        if (!o.ActiveSelf || !o.ActiveInHierarchy)
        {
            return;
        }
        Strokeguard.Engine.Transform t = o.Transform;
        Matrix4x4 world;
        if (o.GetComponent<Rigidbody>() is { } body)
        {
            // bodies are drawn where the physics says, between steps when interpolating
            (Vector3 p, Quaternion r) = body.DrawPose;
            world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
        else
        {
            world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        }
        foreach (Component c in o.Components)
        {
            if (c is ParticleSystem { Enabled: true, ParticleCount: > 0 } ps)
            {
                if (o.GetComponent<ParticleSystemRenderer>() is { Enabled: true } psr && IsBeam(psr.Material))
                {
                    AddBeam(ps, psr.Material);
                }
                else
                {
                    Particles.Add(ps);
                }
            }
            else if (c is ParticleSystemRenderer)
            {
                // drawn with its particle system
            }
            else if (c is MeshRenderer { Enabled: true } mr)
            {
                AddMesh(mr, world, focus);
            }
            else if (c is Renderer { Enabled: true } r)
            {
                Effects.Add((r, world));
            }
        }
        if (_strokes.IsStroke(o, out EngineColor color, out bool casts))
        {
            AddStroke(o, world, color, casts, focus);
            return;
        }
        foreach (Strokeguard.Engine.Transform child in t.Children)
        {
            Walk(child.GameObject, world, focus);
        }
    }

    private void AddStroke(GameObject stroke, Matrix4x4 world, EngineColor col, bool casts, Vector3 focus)
    {
        // one instance in the stroke's own space: after lift-off its body moves it as a whole
        Matrix4x4 gl = GlSpace.Matrix(world);
        MergedStroke merged = _strokes.Merged(stroke);
        var key = new BatchKey(new MeshRef(PrimitiveMesh.Cube, null, merged), false, false, false, casts);
        if (!Batches.TryGetValue(key, out List<InstanceData>? list))
        {
            Batches[key] = list = [];
        }
        var instance = new InstanceData { Model = gl, Color = new Vector4(col.R, col.G, col.B, col.A) };
        list.Add(instance);
        Cover(merged.Bounds, gl, focus, casts);
        AddIfSeen(key, instance, merged.Bounds);
    }

    private void AddMesh(MeshRenderer mr, Matrix4x4 world, Vector3 focus)
    {
        bool custom = mr.Vertices.Count > 0;
        if (custom && mr.Triangles.Count < 3)
        {
            return;
        }
        Material mat = mr.Material;
        EngineColor col = mat.Color;
        bool transparent = col.A < 0.999f || mat.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);
        bool unlit = mat.Shader.Equals("Unlit", StringComparison.OrdinalIgnoreCase) || mat.Shader.StartsWith("Unlit/", StringComparison.OrdinalIgnoreCase);
        bool casts = mr.CastShadows && !transparent;
        Matrix4x4 gl = GlSpace.Matrix(world);
        (Vector3 Center, Vector3 Extents) bounds = custom ? CustomBounds(mr) : PrimitiveBounds(mr.Mesh);
        var mesh = new MeshRef(mr.Mesh, custom ? mr : null, null, custom ? 0 : Detail(mr.Mesh, bounds, gl));
        (Vector3 lo, Vector3 hi) = ShadowFootprints.WorldBox(bounds.Center, bounds.Extents, gl);
        // translucent ground is water only: a translucent disc that grows broad would change its batch, and with it the
        // order translucent batches blend in
        bool receiver = !casts && !unlit && (!transparent || SurfaceOf(mat) == SurfaceLook.Water) && IsBroadAndFlat(lo, hi);
        var key = new BatchKey(mesh, unlit, transparent, custom || mr.Mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad, casts, SurfaceOf(mat), receiver);
        if (!Batches.TryGetValue(key, out List<InstanceData>? list))
        {
            Batches[key] = list = [];
        }
        var instance = new InstanceData { Model = gl, Color = new Vector4(col.R, col.G, col.B, col.A) };
        list.Add(instance);
        AddIfSeen(key, instance, bounds);
        if (unlit)
        {
            return;
        }
        // the shadow map covers lit meshes near what the camera looks at
        Cover(bounds, gl, focus, key.Casts);
        if (receiver)
        {
            ReceiverSpans[key] = ReceiverSpans.TryGetValue(key, out var span) ? (MathF.Min(span.Low, lo.Y), MathF.Max(span.High, hi.Y)) : (lo.Y, hi.Y);
        }
    }

    // the coarsest level of a round mesh whose outline strays by under a quarter of a pixel where it stands
    private int Detail(PrimitiveMesh kind, (Vector3 Center, Vector3 Extents) bounds, Matrix4x4 gl)
    {
        if (_pixelsAtUnitDepth <= 0f || kind is not (PrimitiveMesh.Sphere or PrimitiveMesh.Capsule))
        {
            return 0;
        }
        Vector3 c = Vector3.Transform(bounds.Center, gl);
        float scale = MathF.Max(new Vector3(gl.M11, gl.M12, gl.M13).Length(), MathF.Max(new Vector3(gl.M21, gl.M22, gl.M23).Length(), new Vector3(gl.M31, gl.M32, gl.M33).Length()));
        float radius = MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)) * scale;
        float depth = Vector3.Dot(c - _view.Eye, _view.Forward);
        if (depth <= 0.01f)
        {
            return 0;
        }
        float pixels = radius * _pixelsAtUnitDepth / depth;
        for (int level = Primitives.CoarseLevels; level > 0; level--)
        {
            float error = Primitives.OutlineError(kind, level);
            if (error > 0f && error * pixels < 0.25f)
            {
                return level;
            }
        }
        return 0;
    }

    // a slab at least two units across both ways and no taller than it is wide: ground, not a prop
    private static bool IsBroadAndFlat(Vector3 lo, Vector3 hi)
    {
        Vector3 size = hi - lo;
        return size.X >= 2f && size.Z >= 2f && size.Y <= MathF.Min(size.X, size.Z);
    }

    // what lies wholly outside the view is not drawn, though it may still cast a shadow into it
    private void AddIfSeen(BatchKey key, in InstanceData instance, (Vector3 Center, Vector3 Extents) bounds)
    {
        (Vector3 c, float reach) = Sphere(bounds, instance.Model);
        if (!_frustum.Touches(c, reach))
        {
            return;
        }
        if (!Seen.TryGetValue(key, out List<InstanceData>? seen))
        {
            Seen[key] = seen = [];
        }
        seen.Add(instance);
    }

    private static (Vector3 Center, float Radius) Sphere((Vector3 Center, Vector3 Extents) bounds, Matrix4x4 gl)
    {
        Vector3 c = Vector3.Transform(bounds.Center, gl);
        float scale = MathF.Max(new Vector3(gl.M11, gl.M12, gl.M13).Length(), MathF.Max(new Vector3(gl.M21, gl.M22, gl.M23).Length(), new Vector3(gl.M31, gl.M32, gl.M33).Length()));
        return (c, bounds.Extents.Length() * scale);
    }

    private void Cover((Vector3 Center, Vector3 Extents) bounds, Matrix4x4 gl, Vector3 focus, bool casts)
    {
        if (casts)
        {
            CasterBoxes.Add(ShadowFootprints.WorldBox(bounds.Center, bounds.Extents, gl));
        }
        (Vector3 c, float reach) = Sphere(bounds, gl);
        if (Vector3.Distance(c, GlSpace.Point(focus)) - reach < ShadowReach)
        {
            Vector3 e = new(MathF.Min(reach, ShadowReach));
            ShadowMin = Vector3.Min(ShadowMin, c - e);
            ShadowMax = Vector3.Max(ShadowMax, c + e);
            AnyCaster |= casts;
        }
    }

    public static SurfaceLook SurfaceOf(Material m) =>
        m.Shader.Equals("Water", StringComparison.OrdinalIgnoreCase) ? SurfaceLook.Water
        : m.Shader.Equals("Ground", StringComparison.OrdinalIgnoreCase) ? SurfaceLook.Ground
        : SurfaceLook.Plain;

    public static bool IsBeam(Material m) =>
        m.Shader.Contains("Beam", StringComparison.OrdinalIgnoreCase) || m.Shader.Contains("Laser", StringComparison.OrdinalIgnoreCase);

    private void AddBeam(ParticleSystem ps, Material m)
    {
        IReadOnlyList<Particle> parts = ps.Particles;
        // the material's end points say where the beam runs; the particles only when a point was never set
        Vector3 start = m.Vectors.TryGetValue("_StartPoint", out Vector4 s) ? new Vector3(s.X, s.Y, s.Z) : parts[0].Position;
        Vector3 end = m.Vectors.TryGetValue("_EndPoint", out Vector4 e) ? new Vector3(e.X, e.Y, e.Z) : parts[^1].Position;
        if (Vector3.DistanceSquared(start, end) < 1e-8f)
        {
            return;
        }
        Particle first = parts[0];
        float width = m.GetFloat("_Scale") is > 0f and var scale ? scale
            : first.Size3D.Z > 0f ? first.Size3D.Z / 2f : MathF.Max(first.Size, 0.02f);
        EngineColor col = m.Color;
        float alpha = col.A * (first.Color.A > 0f ? first.Color.A : 1f);
        Beams.Add(new BeamDraw(GlSpace.Point(start), GlSpace.Point(end), width, new Vector4(col.R, col.G, col.B, alpha), MathF.Max(0f, m.GetFloat("_Dissolve"))));
    }

    /// <summary>Centre and half size of a built-in mesh (GL space).</summary>
    public static (Vector3 Center, Vector3 Extents) PrimitiveBounds(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Capsule => (Vector3.Zero, new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveMesh.Plane => (Vector3.Zero, new Vector3(5f, 0f, 5f)),
        PrimitiveMesh.Quad => (Vector3.Zero, new Vector3(0.5f, 0.5f, 0f)),
        _ => (Vector3.Zero, new Vector3(0.5f)),
    };

    /// <summary>Centre and half size (GL space, the mesh's own) of what a batch's mesh draws.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds(MeshRef m) =>
        m.Merged is { } stroke ? stroke.Bounds : m.Custom is { } mr ? CustomBounds(mr) : PrimitiveBounds(m.Kind);

    private (Vector3, Vector3) CustomBounds(MeshRenderer mr)
    {
        if (_customBounds.TryGetValue(mr, out var b) && b.Version == mr.MeshVersion && b.Count == mr.Vertices.Count)
        {
            return (b.Center, b.Extents);
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in mr.Vertices)
        {
            Vector3 p = GlSpace.Point(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        (Vector3 center, Vector3 extents) = ((min + max) / 2f, (max - min) / 2f);
        _customBounds[mr] = (mr.MeshVersion, mr.Vertices.Count, center, extents);
        return (center, extents);
    }
}

/// <summary>The side and far planes of a view (row-vector view-projection, GL space), for culling bounding spheres.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _far;
    private readonly bool _valid;

    private Frustum(Matrix4x4 m)
    {
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41), c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43), c4 = new(m.M14, m.M24, m.M34, m.M44);
        _left = Norm(c4 + c1);
        _right = Norm(c4 - c1);
        _bottom = Norm(c4 + c2);
        _top = Norm(c4 - c2);
        _far = Norm(c4 - c3);
        _valid = true;
    }

    public static Frustum Of(Matrix4x4 viewProjection) => new(viewProjection);

    /// <summary>Whether a sphere may show: false only when it lies wholly outside a plane. A default frustum lets all through.</summary>
    public bool Touches(Vector3 c, float radius)
    {
        if (!_valid || !float.IsFinite(radius))
        {
            return true;
        }
        var p = new Vector4(c, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Norm(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 1e-9f ? plane / len : Vector4.Zero;
    }
}
