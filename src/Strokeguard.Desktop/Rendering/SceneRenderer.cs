using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Draws the 3D view of a runtime: lit meshes batched per mesh into instanced draws, a sun shadow map,
/// sprites, lines and beams, trails and particles, over a sky gradient.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly Dictionary<PrimitiveMesh, GpuMesh> _primitives = [];
    private readonly Dictionary<PrimitiveMesh, GpuMesh> _shadowPrimitives = [];
    private readonly Dictionary<(PrimitiveMesh Kind, int Level), GpuMesh> _coarse = [];
    private readonly Dictionary<MeshRenderer, (int Version, int Vertices, int Triangles, GpuMesh Mesh)> _custom = [];
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly StrokeMesh _strokes = new();
    private readonly DrawList _draw;
    private readonly TextureCache _textures;
    private readonly ShadowMap _shadow;
    private readonly LitPrograms _lit = new();
    private readonly Shader _depth;
    private readonly Shader _beam;
    private readonly Shader _soft;
    private readonly Shader _laser;
    private readonly int _depthLightLoc;
    private int _frame;
    private SceneSettings _look = new();
    private FrameView _view;
    private Vector3 _lightDir = -Vector3.UnitY;
    private bool _shadowsThisFrame;

    /// <summary>The primitive shapes' vertices for every detail, packed without GL (a start-up makes them on a worker).</summary>
    internal sealed record PrimitivePack(
        Dictionary<PrimitiveMesh, GpuMesh.Packed> Main,
        Dictionary<PrimitiveMesh, GpuMesh.Packed> Shadow,
        Dictionary<(PrimitiveMesh Kind, int Level), GpuMesh.Packed> Coarse)
    {
        public static PrimitivePack Build()
        {
            var pack = new PrimitivePack([], [], []);
            foreach (PrimitiveMesh kind in Enum.GetValues<PrimitiveMesh>())
            {
                pack.Main[kind] = GpuMesh.Pack(Primitives.Build(kind));
                if (Primitives.BuildForShadow(kind) is { } coarse)
                {
                    pack.Shadow[kind] = GpuMesh.Pack(coarse);
                }
                for (int level = 1; level <= Primitives.CoarseLevels; level++)
                {
                    if (Primitives.BuildCoarse(kind, level) is { } detail)
                    {
                        pack.Coarse[(kind, level)] = GpuMesh.Pack(detail);
                    }
                }
            }
            return pack;
        }

        /// <summary>Lets the vertices go once the renderer has uploaded them (the start-up keeps its pack to the end).</summary>
        public void Forget()
        {
            Main.Clear();
            Shadow.Clear();
            Coarse.Clear();
        }
    }

    public SceneRenderer(TextureCache textures, PrimitivePack? primitives = null)
    {
        _textures = textures;
        _draw = new DrawList(_strokes);
        _farFirst = (a, b) => Vector3.DistanceSquared(b.Model.Translation, _sortEye).CompareTo(Vector3.DistanceSquared(a.Model.Translation, _sortEye));
        primitives ??= PrimitivePack.Build();
        foreach ((PrimitiveMesh kind, GpuMesh.Packed main) in primitives.Main)
        {
            _primitives[kind] = new GpuMesh(main);
            _shadowPrimitives[kind] = primitives.Shadow.TryGetValue(kind, out GpuMesh.Packed? coarse) ? new GpuMesh(coarse) : _primitives[kind];
        }
        foreach (((PrimitiveMesh, int) key, GpuMesh.Packed detail) in primitives.Coarse)
        {
            _coarse[key] = new GpuMesh(detail);
        }
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _beam = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.BeamFragment);
        _soft = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.SoftFragment);
        _laser = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.LaserFragment);
        _depthLightLoc = Raylib.GetShaderLocation(_depth, "uLightViewProj");
        _shadow = new ShadowMap();
        ShadowsEnabled = _shadow.Valid;
    }

    public bool ShadowsEnabled { get; set; }

    /// <summary>Draw calls of the last frame's meshes (instanced batches count once).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Vertices the last frame's mesh draws submitted (indices times instances).</summary>
    public long MeshVertices { get; private set; }

    /// <summary>Draw calls of the last shadow pass drawn, and the vertices it submitted.</summary>
    public int ShadowDrawCalls { get; private set; }

    public long ShadowVertices { get; private set; }

    /// <summary>Of those, the merged strokes' vertices in the last main pass and the last shadow pass drawn.</summary>
    public (long Main, long Shadow) StrokeVertices => (_strokeMain, _strokeShadow);

    private long _strokeMain, _strokeShadow;

    /// <summary>Mesh instances drawn in the last frame.</summary>
    public int InstanceCount => _draw.InstanceCount;

    /// <summary>Gathers what the frame draws and renders the sun's shadow map; call before binding the view's target.</summary>
    public void Prepare(Runtime runtime, int width, int height) =>
        Prepare(runtime.SceneSettings, runtime, Camera.Main ?? GameObject.FindObjectOfType<Camera>(), null, width, height);

    /// <summary>
    /// As <see cref="Prepare(Runtime, int, int)"/> for a scene built ahead of its load, seen by its own camera; then
    /// <see cref="Draw"/> rehearses its first frame (the GL compiles its programs and takes its meshes while the screen
    /// before it waits; the next frame draws over it). False when the scene has no camera.
    /// </summary>
    public bool PrepareAhead(Runtime runtime, IReadOnlyList<GameObject> roots, int width, int height)
    {
        Camera? camera = roots.SelectMany(r => r.GetComponentsInChildren<Camera>()).FirstOrDefault();
        if (camera is null)
        {
            return false;
        }
        // in the light it will have once loaded (the scene on screen until then has its own)
        Prepare(runtime.Scenes.PreparedSceneSettings ?? runtime.SceneSettings, runtime, camera, roots, width, height);
        return true;
    }

    private void Prepare(SceneSettings look, Runtime runtime, Camera? camera, IEnumerable<GameObject>? roots, int width, int height)
    {
        _frame++;
        (_viewWidth, _viewHeight) = (width, height);
        _look = look;
        _view = FrameView.For(camera, width / (float)Math.Max(1, height));
        _draw.Collect(runtime, _view, height, roots);
        PassTimes.Mark("collect");
        _lightDir = Vector3.Normalize(GlSpace.Point(_look.LightDirection.LengthSquared() > 1e-6f ? _look.LightDirection : -Vector3.UnitY));
        _shadowsThisFrame = ShadowsEnabled && _draw.AnyCaster;
        if (!_shadowsThisFrame)
        {
            // a map not kept up to date is drawn whole when shadows come back
            _casters.Clear();
            _mapKept = false;
            return;
        }
        UpdateShadowMap();
    }

    /// <summary>The sky's colours at the top of the view and at the horizon, as the last frame drew them.</summary>
    public Raylib_cs.Color SkyTop { get; private set; }

    public Raylib_cs.Color SkyHorizon { get; private set; }

    /// <summary>
    /// Draws the prepared view into the current target (a render texture of <paramref name="width"/> x
    /// <paramref name="height"/>): all of it, or only within <paramref name="rects"/> (what <see cref="Changes"/> found),
    /// the rest of the target left as the last frame drew it.
    /// </summary>
    public void Draw(int width, int height, float time, IReadOnlyList<PixelRect>? rects = null)
    {
        (Raylib_cs.Color skyTop, Raylib_cs.Color horizon) = SkyColors(_look.Sky);
        SkyTop = skyTop;
        SkyHorizon = horizon;
        if (rects is null)
        {
            DrawPasses(time, clear: true);
        }
        else
        {
            DrawIn(rects, height, time);
        }
        if (_frame % 120 == 0 || _sceneChanged)
        {
            _trimmedForScene |= _sceneChanged;
            _sceneChanged = false;
            DropDeadMeshes();
        }
    }

    // a renderer is made for the scene showing: its first frame counts as that scene's first
    private bool _sceneChanged = true;
    private bool _trimmedForScene;

    /// <summary>Whether a frame drawn since the last call let go of what the scene before drew (after <see cref="SceneChanged"/>).</summary>
    public bool TakeSceneTrimmed()
    {
        bool was = _trimmedForScene;
        _trimmedForScene = false;
        return was;
    }

    /// <summary>A new scene is showing: what the last one drew alone is let go after the next frame drawn, not up to 120 frames later.</summary>
    public void SceneChanged() => _sceneChanged = true;

    /// <summary>What the renderer holds now, in one line: its tables and the GL's meshes, flat over a session when nothing leaks.</summary>
    public string Held() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"custom meshes {_custom.Count}, strokes {_strokes.Count}, batches {_draw.Batches.Count}, change boxes {_seenBoxes.Count}, culled {_culled.Count}, instance buffers {_instances.Count}, shadow casters {_casters.Count}, GL meshes {GpuMesh.Live}");

    private void DrawPasses(float time, bool clear)
    {
        SceneSettings look = _look;
        FrameView view = _view;
        Vector3 lightDir = _lightDir;
        bool shadows = _shadowsThisFrame;
        Raylib_cs.Color horizon = SkyHorizon;
        // each rectangle starts as the first: the beams' blending ends in raylib's default mode
        BeginOpaqueBlending();
        if (clear)
        {
            // what nothing covers keeps alpha 0: the post effect lays the sky's gradient in there
            ClearView(horizon with { A = 0 });
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        DrawMeshes(look, view, lightDir, horizon, shadows, transparent: false, time);
        // the opaque meshes go to the GL's workers now: they are drawn while this thread sets up the rest
        NativeGl.Flush();
        PassTimes.Mark("opaque");
        Begin3D(view);
        DrawSprites(view);
        End3D();
        PassTimes.Mark("sprites");
        Rlgl.DisableDepthMask();
        DrawMeshes(look, view, lightDir, horizon, shadows, transparent: true, time);
        PassTimes.Mark("transparent");
        Begin3D(view);
        DrawRibbons(view, time);
        DrawBeams(view, time);
        DrawParticles(view);
        End3D();
        PassTimes.Mark("effects");
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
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

    private GpuMesh? MeshFor(MeshRef m)
    {
        if (m.Merged is { } stroke)
        {
            return stroke.Upload();
        }
        if (m.Custom is not { } mr)
        {
            return m.Detail > 0 && _coarse.TryGetValue((m.Kind, m.Detail), out GpuMesh? coarse) ? coarse : _primitives[m.Kind];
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

    private GpuMesh? ShadowMeshFor(MeshRef m) =>
        m.Merged is { } stroke ? stroke.UploadShadow()
        : m.Custom is null ? _shadowPrimitives[m.Kind]
        : MeshFor(m);

    // each batch keeps its instances on the GPU, one copy for the main pass and one for the sun's depth pass
    private readonly Dictionary<(BatchKey Key, bool ShadowPass), InstanceBuffer> _instances = [];
    private readonly List<(BatchKey, bool)> _instancesGone = [];

    private InstanceBuffer Instances(BatchKey key, bool shadowPass)
    {
        if (!_instances.TryGetValue((key, shadowPass), out InstanceBuffer? buffer))
        {
            _instances[(key, shadowPass)] = buffer = new InstanceBuffer();
        }
        return buffer;
    }

    private void DropDeadMeshes()
    {
        foreach (MeshRenderer dead in _custom.Keys.Where(k => !k.IsAlive).ToArray())
        {
            _custom[dead].Mesh.Dispose();
            _custom.Remove(dead);
        }
        _draw.Trim();
        ForgetGoneBatches();
        _strokes.Trim();
        _instancesGone.Clear();
        _instancesGone.AddRange(_instances.Keys.Where(k => !_draw.Batches.ContainsKey(k.Key)));
        foreach ((BatchKey, bool) gone in _instancesGone)
        {
            _instances[gone].Dispose();
            _instances.Remove(gone);
        }
    }

    // the shadow's reach beyond a caster's box in world units: the lookup disc (2.1 texels), the filter (1), the
    // normal offset (up to 1.5), and a texel and a half to spare
    private float FootprintPad() => (_shadow.WorldPerTexel * 6f) + 0.02f;

    // far to near from the eye, made once: a lambda over the frame's eye would be new garbage every draw
    private readonly Comparison<InstanceData> _farFirst;
    private Vector3 _sortEye;

    private readonly List<(Vector3 Min, Vector3 Max)> _footprints = [];
    private readonly List<PixelRect> _footprintRects = [];
    private int _footprintsFrame = -1;
    private bool _footprintsFound;
    private bool _receiversDrawn;

    // the opaque pass of the rectangle being drawn split its receivers by the footprints' stencil, and marked some
    private bool _footprintStencil, _footprintsMarked;
    private int _viewWidth, _viewHeight;

    /// <summary>The rectangles of the view (top-left origin) the passes are drawing in, or null when they draw all of it.</summary>
    private IReadOnlyList<PixelRect>? _drawRects;

    /// <summary>Footprint boxes of the last frame's casters that the receivers took their shadows within.</summary>
    public int ShadowFootprintCount { get; private set; }

    private bool IsReceiver(BatchKey key) => key.Receiver && _draw.ReceiverSpans.ContainsKey(key);

    /// <summary>Whether the target drawn into has a stencil buffer: without one the ground takes its shadows everywhere.</summary>
    public bool TargetHasStencil { get; set; }

    /// <summary>
    /// The casters' footprints on the receivers this frame, and where each covers the view; false when there is
    /// nothing to split or no bound holds. Found once a frame, however many rectangles it is drawn in.
    /// </summary>
    private bool FindFootprints(FrameView view, Vector3 lightDir)
    {
        if (_footprintsFrame == _frame)
        {
            return _footprintsFound;
        }
        _footprintsFrame = _frame;
        float low = float.MaxValue, high = float.MinValue;
        foreach ((BatchKey key, List<InstanceData> list) in _draw.Seen)
        {
            if (list.Count > 0 && IsReceiver(key))
            {
                (float l, float h) = _draw.ReceiverSpans[key];
                (low, high) = (MathF.Min(low, l), MathF.Max(high, h));
            }
        }
        bool found = low <= high && ShadowFootprints.Find(_draw.CasterBoxes, lightDir, low, high, FootprintPad(), view.ViewProjection, _footprints);
        ShadowFootprintCount = found ? _footprints.Count : 0;
        _footprintRects.Clear();
        foreach ((Vector3 min, Vector3 max) in _footprints)
        {
            _footprintRects.Add(FrameChanges.Project(min, max, view.ViewProjection, _viewWidth, _viewHeight));
        }
        _footprintsFound = found;
        return found;
    }

    // whether footprint i can cover a pixel of the rectangle being drawn
    private bool FootprintShows(int i) => _drawRects is not { } rects || MeetsAny(_footprintRects[i], rects);

    private static bool MeetsAny(PixelRect box, IReadOnlyList<PixelRect> rects)
    {
        for (int r = 0; r < rects.Count; r++)
        {
            if (box.Meets(rects[r]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Clears the target (the scissored rectangle, when drawing one) to <paramref name="color"/>, its depth and its
    /// stencil in one go: the stencil apart would be a second pass over the pixels.
    /// </summary>
    private void ClearView(Raylib_cs.Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        NativeGl.ClearStencil(0);
        NativeGl.Clear(NativeGl.ColorBufferBit | NativeGl.DepthBufferBit | (TargetHasStencil ? NativeGl.StencilBufferBit : 0));
    }

    /// <summary>
    /// Draws the receivers (the field, the land) after everything else opaque, so the depth test spares what stands on
    /// them: the casters' footprints are marked in the stencil, and the receivers drawn without shadow lookups
    /// outside them and with them inside.
    /// </summary>
    private void DrawReceivers(SceneSettings look, FrameView view, Vector3 lightDir, Raylib_cs.Color horizon, float time, ref LitLocations? bound, ref int calls, ref long vertices)
    {
        bool any = false;
        for (int i = 0; i < _footprints.Count && !any; i++)
        {
            any = FootprintShows(i);
        }
        _footprintsMarked = any;
        if (!any)
        {
            // no shadow reaches this rectangle's ground: it is drawn once, without lookups and without the stencil
            DrawReceiverPass(false, look, view, lightDir, horizon, time, ref bound, ref calls, ref vertices);
            return;
        }
        // the view's clear left the stencil 0
        NativeGl.Enable(NativeGl.StencilTest);
        MarkFootprints(view);
        bound = null;
        NativeGl.StencilOp(NativeGl.Keep, NativeGl.Keep, NativeGl.Keep);
        NativeGl.StencilFunc(NativeGl.Equal, 0, 0xFF);
        DrawReceiverPass(false, look, view, lightDir, horizon, time, ref bound, ref calls, ref vertices);
        NativeGl.StencilFunc(NativeGl.Equal, 1, 0xFF);
        DrawReceiverPass(true, look, view, lightDir, horizon, time, ref bound, ref calls, ref vertices);
        NativeGl.Disable(NativeGl.StencilTest);
    }

    private void DrawReceiverPass(bool shadowed, SceneSettings look, FrameView view, Vector3 lightDir, Raylib_cs.Color horizon, float time, ref LitLocations? bound, ref int calls, ref long vertices)
    {
        foreach ((BatchKey key, List<InstanceData> list) in SeenNow)
        {
            // a translucent receiver (water) is drawn in its own pass, over this stencil
            if (list.Count == 0 || key.Transparent || !IsReceiver(key) || MeshFor(key.Mesh) is not { } mesh)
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
            LitLocations program = _lit.For(key.Surface, false, shadowed);
            if (program != bound)
            {
                Rlgl.EnableShader(program.Shader.Id);
                SetOnce(program, view, lightDir, look, horizon, time);
                bound = program;
            }
            Instances(key, shadowPass: false).Draw(mesh, CollectionsMarshal.AsSpan(list));
            calls++;
            vertices += (long)mesh.VertexCount * list.Count;
        }
    }

    // sets the stencil to 1 wherever a footprint box covers the view, drawing no colour and no depth
    private void MarkFootprints(FrameView view)
    {
        Rlgl.DisableShader();
        Begin3D(view);
        NativeGl.ColorMask(0, 0, 0, 0);
        Rlgl.DisableDepthTest();
        NativeGl.StencilFunc(NativeGl.Always, 1, 0xFF);
        NativeGl.StencilOp(NativeGl.Keep, NativeGl.Keep, NativeGl.Replace);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < _footprints.Count; i++)
        {
            if (!FootprintShows(i))
            {
                continue;
            }
            (Vector3 min, Vector3 max) = _footprints[i];
            for (int face = 0; face < 6; face++)
            {
                int axis = face >> 1;
                bool top = (face & 1) == 1;
                for (int t = 0; t < 6; t++)
                {
                    // two triangles over the face: corners (0,0) (1,0) (1,1) (0,0) (1,1) (0,1) in the face's two other axes
                    int u = t is 1 or 2 or 4 ? 1 : 0, v = t is 2 or 4 or 5 ? 1 : 0;
                    Vector3 p = axis switch
                    {
                        0 => new Vector3(top ? max.X : min.X, u == 0 ? min.Y : max.Y, v == 0 ? min.Z : max.Z),
                        1 => new Vector3(u == 0 ? min.X : max.X, top ? max.Y : min.Y, v == 0 ? min.Z : max.Z),
                        _ => new Vector3(u == 0 ? min.X : max.X, v == 0 ? min.Y : max.Y, top ? max.Z : min.Z),
                    };
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
        }
        Rlgl.End();
        End3D();
        Rlgl.EnableDepthTest();
        NativeGl.ColorMask(1, 1, 1, 1);
        // raylib's batch leaves its own textures bound: the shadow map back on its unit
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadow.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawMeshes(SceneSettings look, FrameView view, Vector3 lightDir, Raylib_cs.Color horizon, bool shadows, bool transparent, float time)
    {
        Rlgl.DrawRenderBatchActive();
        if (!transparent)
        {
            // opaque meshes write alpha 1: blending would only read the target back for nothing
            Rlgl.DisableColorBlend();
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadow.DepthTexture);
        }
        int calls = transparent ? MeshDrawCalls : 0;
        long vertices = transparent ? MeshVertices : 0;
        long strokes = transparent ? _strokeMain : 0;
        LitLocations? bound = null;
        _receiversDrawn = !transparent && shadows && TargetHasStencil && FindFootprints(view, lightDir);
        foreach ((BatchKey key, List<InstanceData> list) in SeenNow)
        {
            if (key.Transparent != transparent || list.Count == 0 || (!transparent && _receiversDrawn && IsReceiver(key)) || MeshFor(key.Mesh) is not { } mesh)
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
            void Use(LitLocations program)
            {
                if (program != bound)
                {
                    Rlgl.EnableShader(program.Shader.Id);
                    SetOnce(program, view, lightDir, look, horizon, time);
                    bound = program;
                }
            }
            if (transparent)
            {
                // far to near, so overlapping glass reads right
                _sortEye = view.Eye;
                list.Sort(_farFirst);
            }
            if (transparent && _footprintStencil && IsReceiver(key))
            {
                // translucent ground (water) takes its shadows as the opaque receivers did, from the footprints'
                // stencil the opaque pass left: each pixel is blended once, by one of the two looks
                if (!_footprintsMarked)
                {
                    Use(_lit.For(key.Surface, false, false));
                    Instances(key, shadowPass: false).Draw(mesh, CollectionsMarshal.AsSpan(list));
                }
                else
                {
                    NativeGl.Enable(NativeGl.StencilTest);
                    NativeGl.StencilOp(NativeGl.Keep, NativeGl.Keep, NativeGl.Keep);
                    NativeGl.StencilFunc(NativeGl.NotEqual, 1, 0xFF);
                    Use(_lit.For(key.Surface, false, false));
                    Instances(key, shadowPass: false).Draw(mesh, CollectionsMarshal.AsSpan(list));
                    NativeGl.StencilFunc(NativeGl.Equal, 1, 0xFF);
                    Use(_lit.For(key.Surface, false, true));
                    Instances(key, shadowPass: false).Draw(mesh, CollectionsMarshal.AsSpan(list));
                    NativeGl.Disable(NativeGl.StencilTest);
                    calls++;
                }
            }
            else
            {
                Use(_lit.For(key.Surface, key.Unlit, shadows));
                Instances(key, shadowPass: false).Draw(mesh, CollectionsMarshal.AsSpan(list));
            }
            calls++;
            vertices += (long)mesh.VertexCount * list.Count;
            strokes += key.Mesh.Merged is null ? 0 : mesh.VertexCount;
        }
        if (_receiversDrawn)
        {
            DrawReceivers(look, view, lightDir, horizon, time, ref bound, ref calls, ref vertices);
        }
        if (!transparent)
        {
            // what the translucent pass may read of the stencil this rectangle's opaque pass left
            _footprintStencil = _receiversDrawn;
        }
        MeshDrawCalls = calls;
        MeshVertices = vertices;
        _strokeMain = strokes;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    // a program keeps its uniforms: one frame's values are set the first time it is bound, not again for every
    // rectangle and pass of the frame
    private void SetOnce(LitLocations program, FrameView view, Vector3 lightDir, SceneSettings look, Raylib_cs.Color horizon, float time)
    {
        if (program.SetInFrame != _frame)
        {
            program.Set(view, _shadow, lightDir, look, horizon, time);
            program.SetInFrame = _frame;
        }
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
        if (ShadowCheckReport() is { } check)
        {
            Console.Error.WriteLine(check);
        }
        foreach (GpuMesh m in _primitives.Values.Concat(_shadowPrimitives.Values).Concat(_coarse.Values).Distinct())
        {
            m.Dispose();
        }
        foreach (var e in _custom.Values)
        {
            e.Mesh.Dispose();
        }
        foreach (InstanceBuffer b in _instances.Values)
        {
            b.Dispose();
        }
        _strokes.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_beam);
        Raylib.UnloadShader(_soft);
        Raylib.UnloadShader(_laser);
    }
}
