/*
 * Draws engine figures through raylib and saves them as square PNG files with a transparent
 * background. The constructor opens a hidden window, then loads the one shader, material and mesh
 * set that every picture reuses. Render flattens the figure into a list of mesh, world matrix and
 * colour, measures that list to place the camera, draws it off screen, then reads the pixels back
 * for export. Matrices stay in engine space until the draw or camera set-up mirrors them. Dispose
 * must come last, since it closes the window that all the drawing depends on.
 */
using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;

namespace Strokeguard.Tools.IconRender;

/// <summary>Draws a figure's primitive meshes, lit from the upper left, into a square picture.</summary>
internal sealed class FigureRenderer : IDisposable
{
    /// <summary>
    /// The attribute names, mvp and matNormal are raylib's default names, which it looks up on
    /// loading and fills at each DrawMesh. Renaming one here would leave it unset.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light ranges from 0.5 of the tint on faces turned away to 1.1 on faces square to the light;
    /// results above 1 are clamped by the target.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 tint;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(tint.rgb * (0.5 + 0.6 * d), tint.a);
        }
        """;

    // the engine is left-handed (z forward), raylib right-handed: mirror z once, here
    private static readonly Matrix4x4 ToRaylib = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// This replaces only the tint, so a silhouette is still shaded: its red runs from 0.31 to
    /// about 0.68.
    /// </summary>
    private static readonly Vector4 SilhouetteColour = new(0.62f, 0.64f, 0.70f, 1f);

    private readonly int _size;
    /// <summary>
    /// Twice the output edge, so that shrinking the picture smooths its edges: size 256 draws at
    /// 512 x 512.
    /// </summary>
    private readonly RenderTexture2D _target;
    private readonly Shader _shader;
    private readonly int _tintLoc;
    /// <summary>
    /// Fit adapts raylib's mesh to the engine's shape and is applied before the world matrix.
    /// Capsule has no entry because Collect splits it into parts that do.
    /// </summary>
    private readonly Dictionary<PrimitiveMesh, (Mesh Mesh, Matrix4x4 Fit)> _meshes = [];
    private Material _material;

    public FigureRenderer(int size)
    {
        _size = size;
        // Raylib reads these flags when the window is created, and every load below needs the
        // window's graphics context, so the order matters.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(size, size, "IconRender");
        _target = Raylib.LoadRenderTexture(size * 2, size * 2);
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _tintLoc = Raylib.GetShaderLocation(_shader, "tint");
        // The direction in which light travels, in raylib's mirrored space: downwards and away
        // from the camera. The value stays in the shader, so setting it once is enough.
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"),
            Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.6f)), ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // raylib's cylinder and cone stand on y = 0; ours are centred
        Matrix4x4 centre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _meshes[PrimitiveMesh.Cube] = (Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        _meshes[PrimitiveMesh.Sphere] = (Raylib.GenMeshSphere(0.5f, 24, 24), Matrix4x4.Identity);
        _meshes[PrimitiveMesh.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 1f, 24), centre);
        _meshes[PrimitiveMesh.Cone] = (Raylib.GenMeshCone(0.5f, 1f, 24), centre);
        _meshes[PrimitiveMesh.Plane] = (Raylib.GenMeshPlane(10f, 10f, 1, 1), Matrix4x4.Identity);
        // Raylib's plane lies flat facing +y; this quarter turn stands it up, taking the normal
        // (0, 1, 0) to (0, 0, -1) in engine space.
        _meshes[PrimitiveMesh.Quad] = (Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2f));
    }

    /// <summary>Renders the figure and every visible mesh under it into a PNG.</summary>
    public void Render(GameObject figure, bool silhouette, string file)
    {
        List<(PrimitiveMesh Mesh, Matrix4x4 World, Vector4 Colour)> parts = Collect(figure);
        (Vector3 centre, float radius) = Bounds(parts);
        // The offset is about 3.72 radii long, and tan 15° is about 0.268, so the view's
        // half-height at the target is roughly one radius. Changing the offset or FovY alone
        // alters how much of the picture the figure fills.
        var camera = new Camera3D
        {
            // in front of the figure (engine +z is its forward, raylib -z after the mirror), a little above and aside
            Target = Vector3.Transform(centre, ToRaylib),
            Position = Vector3.Transform(centre + new Vector3(radius * 0.8f, radius * 0.5f, radius * 3.6f), ToRaylib),
            Up = Vector3.UnitY,
            FovY = 30f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        foreach ((PrimitiveMesh mesh, Matrix4x4 world, Vector4 colour) in parts)
        {
            // DrawMesh draws at once, so the tint has to be set before each call.
            Raylib.SetShaderValue(_shader, _tintLoc, silhouette ? SilhouetteColour : colour, ShaderUniformDataType.Vec4);
            (Mesh m, Matrix4x4 fit) = _meshes[mesh];
            // raylib takes column-major matrices: transpose the row-vector product
            Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(fit * world * ToRaylib));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        // render textures are stored upside down
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageResize(ref image, _size, _size);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Raylib picks the format from the file extension and reports failure only through the
        // result, hence the exception.
        if (!Raylib.ExportImage(image, file))
        {
            throw new IOException("could not write " + file);
        }
        Raylib.UnloadImage(image);
    }

    private static List<(PrimitiveMesh, Matrix4x4, Vector4)> Collect(GameObject figure)
    {
        var parts = new List<(PrimitiveMesh, Matrix4x4, Vector4)>();
        foreach (MeshRenderer r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            // ground shadows belong to the level, not to the picture
            if (!r.IsActiveAndEnabled || !r.CastShadows)
            {
                continue;
            }
            Strokeguard.Engine.Color c = r.Material.Color;
            if (r.Mesh == PrimitiveMesh.Capsule)
            {
                // a capsule is a unit cylinder between two half-unit spheres
                Matrix4x4 w = r.Transform.LocalToWorld;
                parts.Add((PrimitiveMesh.Cylinder, w, new Vector4(c.R, c.G, c.B, c.A)));
                // The shift stands left of the world matrix, so it happens in the capsule's own
                // space and scales with it: at a y scale of 2 the sphere's centre sits 1 unit from
                // the middle.
                parts.Add((PrimitiveMesh.Sphere, Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * w, new Vector4(c.R, c.G, c.B, c.A)));
                parts.Add((PrimitiveMesh.Sphere, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * w, new Vector4(c.R, c.G, c.B, c.A)));
                continue;
            }
            parts.Add((r.Mesh, r.Transform.LocalToWorld, new Vector4(c.R, c.G, c.B, c.A)));
        }
        return parts;
    }

    /// <summary>
    /// The radius is half the longest side of the world-aligned box, not half its diagonal: a 1 x 2
    /// x 0.5 box gives 1.
    /// </summary>
    private static (Vector3 Centre, float Radius) Bounds(List<(PrimitiveMesh Mesh, Matrix4x4 World, Vector4 Colour)> parts)
    {
        // With nothing to draw, a radius of 1 still keeps the camera apart from its target, and
        // the picture comes out empty.
        if (parts.Count == 0)
        {
            return (Vector3.Zero, 1f);
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach ((_, Matrix4x4 w, _) in parts)
        {
            // the unit box's corners bound every primitive but the plane
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the x, y and z sides: i = 5 (binary 101) gives
                // (0.5, -0.5, 0.5).
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                Vector3 p = Vector3.Transform(corner, w);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Vector3 size = max - min;
        return ((min + max) / 2f, MathF.Max(size.Y, MathF.Max(size.X, size.Z)) / 2f);
    }

    public void Dispose()
    {
        foreach ((Mesh mesh, _) in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        Raylib.UnloadShader(_shader);
        Raylib.UnloadRenderTexture(_target);
        // Closing the window destroys the graphics context, so the unloads above must run first.
        Raylib.CloseWindow();
    }
}
