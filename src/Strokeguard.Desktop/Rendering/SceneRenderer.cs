using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;
using Material = Strokeguard.Engine.Material;
using Transform = Strokeguard.Engine.Transform;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of a runtime: lit meshes batched per mesh into instanced draws, a sun shadow map,
/// sprites, lines and beams, trails and particles, over a sky gradient.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly record struct BatchKey(GpuMesh Mesh, bool Unlit, bool Transparent, bool TwoSided, bool Casts);

    private readonly Dictionary<PrimitiveMesh, GpuMesh> _primitives = [];
    private readonly Dictionary<MeshRenderer, (int Version, int Vertices, int Triangles, GpuMesh Mesh)> _custom = [];
    private readonly Dictionary<BatchKey, List<InstanceData>> _batches = [];
    private readonly List<(Renderer Renderer, Matrix4x4 World)> _effects = [];
    private readonly List<ParticleSystem> _particleSystems = [];
    private readonly TextureCache _textures;
    private readonly ShadowMap _shadow;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _beam;
    private readonly Shader _soft;
    private readonly LitLocations _litLoc;
    private readonly int _depthLightLoc;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private bool _anyCaster;
    private int _frame;
    private SceneSettings _look = new();
    private FrameView _view;
    private Vector3 _lightDir = -Vector3.UnitY;
    private bool _shadowsThisFrame;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        foreach (PrimitiveMesh kind in Enum.GetValues<PrimitiveMesh>())
        {
            _primitives[kind] = new GpuMesh(Primitives.Build(kind));
        }
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _beam = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.BeamFragment);
        _soft = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.SoftFragment);
        _litLoc = new LitLocations(_lit);
        _depthLightLoc = Raylib.GetShaderLocation(_depth, "uLightViewProj");
        _shadow = new ShadowMap();
        ShadowsEnabled = _shadow.Valid;
    }

    public bool ShadowsEnabled { get; set; }

    /// <summary>Draw calls of the last frame's meshes (instanced batches count once).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Gathers what the frame draws and renders the sun's shadow map; call before binding the view's target.</summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        _frame++;
        _look = runtime.SceneSettings;
        _view = FrameView.For(Camera.Main ?? GameObject.FindObjectOfType<Camera>(), width / (float)Math.Max(1, height));
        Collect(runtime, _view);
        _lightDir = Vector3.Normalize(GlSpace.Point(_look.LightDirection.LengthSquared() > 1e-6f ? _look.LightDirection : -Vector3.UnitY));
        _shadowsThisFrame = ShadowsEnabled && _anyCaster;
        if (_shadowsThisFrame)
        {
            DrawShadowPass(_lightDir);
        }
    }

    /// <summary>Draws the prepared view into the current target (a render texture of <paramref name="width"/> x <paramref name="height"/>).</summary>
    public void Draw(int width, int height, float time)
    {
        SceneSettings look = _look;
        FrameView view = _view;
        Vector3 lightDir = _lightDir;
        bool shadows = _shadowsThisFrame;
        (Raylib_cs.Color skyTop, Raylib_cs.Color horizon) = SkyColors(look.Sky);
        Raylib.ClearBackground(horizon);
        Raylib.DrawRectangleGradientV(0, 0, width, height, skyTop, horizon);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        DrawMeshes(look, view, lightDir, horizon, shadows, transparent: false);
        Begin3D(view);
        DrawSprites(view);
        End3D();
        Rlgl.DisableDepthMask();
        DrawMeshes(look, view, lightDir, horizon, shadows, transparent: true);
        Begin3D(view);
        DrawRibbons(view, time);
        DrawParticles(view);
        End3D();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (_frame % 120 == 0)
        {
            DropDeadMeshes();
        }
    }

    private static (Raylib_cs.Color Top, Raylib_cs.Color Horizon) SkyColors(EngineColor sky)
    {
        EngineColor top = EngineColor.Lerp(sky, new EngineColor(0.25f, 0.45f, 0.85f), 0.25f);
        EngineColor horizon = EngineColor.Lerp(sky, EngineColor.White, 0.45f);
        return (ToRaylib(top), ToRaylib(horizon));
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));

    private void Collect(Runtime runtime, FrameView view)
    {
        foreach (List<InstanceData> list in _batches.Values)
        {
            list.Clear();
        }
        _effects.Clear();
        _particleSystems.Clear();
        _anyCaster = false;
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        Vector3 focus = view.Focus();
        foreach (GameObject root in runtime.Scenes.SceneRoots)
        {
            Walk(root, Matrix4x4.Identity, focus);
        }
        foreach (GameObject root in runtime.Scenes.PersistentRoots)
        {
            Walk(root, Matrix4x4.Identity, focus);
        }
    }

    private void Walk(GameObject o, Matrix4x4 parentWorld, Vector3 focus)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        Transform t = o.Transform;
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
                _particleSystems.Add(ps);
                continue;
            }
            if (c is not Renderer r || !r.Enabled || !r.IsAlive)
            {
                continue;
            }
            if (r is MeshRenderer mr)
            {
                AddMesh(mr, world, focus);
            }
            else
            {
                _effects.Add((r, world));
            }
        }
        foreach (Transform child in t.Children)
        {
            Walk(child.GameObject, world, focus);
        }
    }

    private void AddMesh(MeshRenderer mr, Matrix4x4 world, Vector3 focus)
    {
        GpuMesh? mesh = MeshFor(mr);
        if (mesh is null)
        {
            return;
        }
        Material mat = mr.Material;
        EngineColor col = mat.Color;
        bool transparent = col.A < 0.999f || mat.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);
        bool unlit = mat.Shader.Equals("Unlit", StringComparison.OrdinalIgnoreCase) || mat.Shader.StartsWith("Unlit/", StringComparison.OrdinalIgnoreCase);
        bool custom = mr.Vertices.Count > 0;
        var key = new BatchKey(mesh, unlit, transparent, custom || mr.Mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad, mr.CastShadows && !transparent);
        if (!_batches.TryGetValue(key, out List<InstanceData>? list))
        {
            _batches[key] = list = [];
        }
        Matrix4x4 gl = GlSpace.Matrix(world);
        list.Add(new InstanceData { Model = gl, Color = new Vector4(col.R, col.G, col.B, col.A) });

        // shadow bounds: every lit mesh near the view's focus
        Vector3 c = Vector3.Transform(mesh.Bounds.Center, gl);
        float reach = mesh.Bounds.Extents.Length() * MathF.Max(new Vector3(gl.M11, gl.M12, gl.M13).Length(),
            MathF.Max(new Vector3(gl.M21, gl.M22, gl.M23).Length(), new Vector3(gl.M31, gl.M32, gl.M33).Length()));
        if (!unlit && Vector3.Distance(c, GlSpace.Point(focus)) - reach < 45f)
        {
            Vector3 e = new(MathF.Min(reach, 45f));
            _boundsMin = Vector3.Min(_boundsMin, c - e);
            _boundsMax = Vector3.Max(_boundsMax, c + e);
            _anyCaster |= key.Casts;
        }
    }

    private GpuMesh? MeshFor(MeshRenderer mr)
    {
        if (mr.Vertices.Count == 0)
        {
            return _primitives[mr.Mesh];
        }
        if (_custom.TryGetValue(mr, out var e) && e.Version == mr.MeshVersion && e.Vertices == mr.Vertices.Count && e.Triangles == mr.Triangles.Count)
        {
            return e.Mesh;
        }
        e.Mesh?.Dispose();
        MeshData data = Primitives.FromEngine(mr.Vertices, mr.Triangles);
        if (data.Positions.Count == 0)
        {
            _custom.Remove(mr);
            return null;
        }
        var mesh = new GpuMesh(data);
        _custom[mr] = (mr.MeshVersion, mr.Vertices.Count, mr.Triangles.Count, mesh);
        return mesh;
    }

    private void DropDeadMeshes()
    {
        foreach (MeshRenderer dead in _custom.Keys.Where(k => !k.IsAlive).ToArray())
        {
            _custom[dead].Mesh.Dispose();
            _custom.Remove(dead);
        }
        foreach (BatchKey k in _batches.Where(p => p.Value.Count == 0).Select(p => p.Key).ToArray())
        {
            _batches.Remove(k);
        }
    }

    private void DrawShadowPass(Vector3 lightDir)
    {
        _shadow.Fit(lightDir, _boundsMin, _boundsMax);
        Rlgl.DrawRenderBatchActive();
        _shadow.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthLightLoc, GlSpace.ForRaylib(_shadow.ViewProjection));
        foreach ((BatchKey key, List<InstanceData> list) in _batches)
        {
            if (key.Casts && !key.Unlit && list.Count > 0)
            {
                key.Mesh.DrawInstanced(CollectionsMarshal.AsSpan(list));
            }
        }
        Rlgl.DisableShader();
        ShadowMap.End();
    }

    private void DrawMeshes(SceneSettings look, FrameView view, Vector3 lightDir, Raylib_cs.Color horizon, bool shadows, bool transparent)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_lit.Id);
        _litLoc.Set(view, _shadow, lightDir, look, horizon, shadows);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow.DepthTexture);
        }
        int calls = transparent ? MeshDrawCalls : 0;
        foreach ((BatchKey key, List<InstanceData> list) in _batches)
        {
            if (key.Transparent != transparent || list.Count == 0)
            {
                continue;
            }
            if (key.TwoSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
            _litLoc.SetUnlit(key.Unlit);
            if (transparent)
            {
                // far to near, so overlapping glass reads right
                list.Sort((a, b) => Vector3.DistanceSquared(b.Model.Translation, view.Eye).CompareTo(Vector3.DistanceSquared(a.Model.Translation, view.Eye)));
            }
            key.Mesh.DrawInstanced(CollectionsMarshal.AsSpan(list));
            calls++;
        }
        MeshDrawCalls = calls;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Begin3D(FrameView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ForRaylib(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ForRaylib(view.View));
        Rlgl.DisableBackfaceCulling();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (GpuMesh m in _primitives.Values)
        {
            m.Dispose();
        }
        foreach (var e in _custom.Values)
        {
            e.Mesh.Dispose();
        }
        _shadow.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_beam);
        Raylib.UnloadShader(_soft);
    }
}
