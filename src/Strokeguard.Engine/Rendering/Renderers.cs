using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Built-in meshes of unit size centred on the origin (cylinder and capsule along y).</summary>
public enum PrimitiveMesh
{
    /// <summary>1 x 1 x 1 box.</summary>
    Cube,

    /// <summary>Sphere of diameter 1.</summary>
    Sphere,

    /// <summary>Cylinder of diameter 1 and height 1 (Unity's is 2 high; ours is 1).</summary>
    Cylinder,

    /// <summary>Capsule of diameter 1 and height 2.</summary>
    Capsule,

    /// <summary>10 x 10 ground plane facing up.</summary>
    Plane,

    /// <summary>1 x 1 quad facing -z.</summary>
    Quad,

    /// <summary>Cone of base diameter 1 and height 1, tip up.</summary>
    Cone,
}

/// <summary>Base of everything drawn in the 3D view.</summary>
public abstract class Renderer : Component
{
    /// <summary>Look (cloned per instance).</summary>
    public Material Material { get; set; } = new();

    /// <summary>Sorting layer of transparent and sprite drawing.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Order within the sorting layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether it casts shadows.</summary>
    public bool CastShadows { get; set; } = true;
}

/// <summary>A primitive mesh, or a custom triangle mesh, drawn lit in its material colour.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which primitive.</summary>
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>Shortcut to the material colour.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    /// <summary>Local vertices of a custom mesh (used instead of the primitive when not empty).</summary>
    public List<Vector3> Vertices { get; set; } = [];

    /// <summary>Triangle indices of a custom mesh.</summary>
    public List<int> Triangles { get; set; } = [];

    /// <summary>Bumped when the custom mesh changes, so the renderer rebuilds it.</summary>
    public int MeshVersion { get; set; }
}

/// <summary>A picture drawn as a flat quad in the 3D view, facing the camera when billboarded.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>World size of the quad.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Whether it always faces the camera.</summary>
    public bool Billboard { get; set; }
}

/// <summary>A polyline drawn as a ribbon.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>Points of the line.</summary>
    public List<Vector3> Positions { get; set; } = [];

    /// <summary>Points are world coordinates (else local).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width at the first point.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Number of points.</summary>
    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            while (Positions.Count < value)
            {
                Positions.Add(Vector3.Zero);
            }
            if (Positions.Count > value)
            {
                Positions.RemoveRange(value, Positions.Count - value);
            }
        }
    }

    /// <summary>Sets one point.</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if (index >= Positions.Count)
        {
            PositionCount = index + 1;
        }
        Positions[index] = p;
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index) => Positions[index];
}

/// <summary>A fading ribbon behind a moving object.</summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Point, double Time)> _points = [];

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Width at the head.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the tail.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour of the head (the tail fades out).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Points from oldest to newest with their age in seconds.</summary>
    public IEnumerable<(Vector3 Point, float Age)> Points
    {
        get
        {
            double now = GameObject?.Runtime?.Clock.GameTime ?? 0;
            return _points.Select(p => (p.Point, (float)(now - p.Time)));
        }
    }

    /// <summary>Forgets the trail.</summary>
    public void Clear() => _points.Clear();

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        double now = GameObject.Runtime?.Clock.GameTime ?? 0;
        Vector3 p = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Point, p) > 1e-4f)
        {
            _points.Add((p, now));
        }
        _points.RemoveAll(x => now - x.Time > Time);
    }
}

/// <summary>
/// Draws the particle system of its object with its material. A material whose shader is a beam shader draws the
/// system as one beam from the material's "_StartPoint" to "_EndPoint" instead of separate billboards.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
