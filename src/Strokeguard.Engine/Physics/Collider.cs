using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A collision shape on an object; part of the nearest rigid body at or above it, or static without one.</summary>
public abstract class Collider : Component, IEngineComponent
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports entry and exit but does not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => Changed(ref _isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Changed(ref _center, value);
    }

    /// <summary>What the physics world knows of this collider while it is registered (kept here, not in a table).</summary>
    internal ShapeEntry? PhysicsEntry { get; set; }

    /// <summary>The rigid body this collider is part of, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    void IEngineComponent.Attach(Runtime runtime) => runtime.Physics.AddCollider(this);

    void IEngineComponent.Detach(Runtime runtime) => runtime.Physics.RemoveCollider(this);

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.Runtime?.Physics.OnColliderChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => GameObject.Runtime?.Physics.OnColliderChanged(this);

    /// <summary>Tells the physics world that the shape must be built again.</summary>
    protected void ShapeChanged() => GameObject?.Runtime?.Physics.OnColliderChanged(this);

    /// <summary>Sets a shape setting and rebuilds the shape when it changed.</summary>
    protected void Changed<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            ShapeChanged();
        }
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Lowest corner.</summary>
    public Vector3 Min => Center - (Size / 2f);

    /// <summary>Highest corner.</summary>
    public Vector3 Max => Center + (Size / 2f);

    /// <summary>Whether a point lies inside or on the box.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Bounds of the eight corners of a local box carried into world space.</summary>
    public static Bounds OfLocalBox(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? -0.5f : 0.5f,
                (i & 2) == 0 ? -0.5f : 0.5f,
                (i & 4) == 0 ? -0.5f : 0.5f);
            Vector3 w = t.TransformPoint(localCenter + (corner * localSize));
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new Bounds((min + max) / 2f, max - min);
    }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Size in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set => Changed(ref _size, value);
    }

    /// <inheritdoc/>
    public override Bounds WorldBounds => Bounds.OfLocalBox(Transform, Center, Size);
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the largest axis scale).</summary>
    public float Radius
    {
        get => _radius;
        set => Changed(ref _radius, value);
    }

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            Vector3 s = Vector3.Abs(Transform.LossyScale);
            float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(2f * r));
        }
    }
}

/// <summary>A capsule collider along one local axis (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units (scaled by the larger of the two cross axes).</summary>
    public float Radius
    {
        get => _radius;
        set => Changed(ref _radius, value);
    }

    /// <summary>Full height including the caps.</summary>
    public float Height
    {
        get => _height;
        set => Changed(ref _height, value);
    }

    /// <summary>The axis: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set => Changed(ref _direction, value);
    }

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            Vector3 size = new(2f * Radius);
            float h = MathF.Max(Height, 2f * Radius);
            size = Direction switch
            {
                0 => size with { X = h },
                2 => size with { Z = h },
                _ => size with { Y = h },
            };
            return Bounds.OfLocalBox(Transform, Center, size);
        }
    }
}

/// <summary>A mesh collider: one of the primitive meshes, or triangles given by vertices and indices.</summary>
/// <remarks>The physics world always uses the convex hull of the vertices (or the primitive's own shape).</remarks>
public sealed class MeshCollider : Collider
{
    private PrimitiveMesh _mesh = PrimitiveMesh.Cube;

    // made when first asked for: a primitive's collider (every stroke joint) has no vertices or triangles
    private List<Vector3>? _vertices;
    private List<int>? _triangles;

    /// <summary>Primitive mesh whose shape is used when <see cref="Vertices"/> is empty.</summary>
    public PrimitiveMesh Mesh
    {
        get => _mesh;
        set => Changed(ref _mesh, value);
    }

    /// <summary>Local vertices of a custom mesh (assign a new list, or call <see cref="Refresh"/> after editing).</summary>
    public List<Vector3> Vertices
    {
        get => _vertices ??= [];
        set
        {
            _vertices = value ?? [];
            ShapeChanged();
        }
    }

    /// <summary>Triangle indices into <see cref="Vertices"/>.</summary>
    public List<int> Triangles
    {
        get => _triangles ??= [];
        set => _triangles = value;
    }

    /// <summary>How many local vertices the custom mesh has (0: the primitive), without making the list.</summary>
    internal int VertexCount => _vertices?.Count ?? 0;

    /// <summary>Use the convex hull (required for moving bodies; static ones use it too).</summary>
    public bool Convex { get; set; } = true;

    /// <summary>Rebuilds the shape after the vertex list was edited in place.</summary>
    public void Refresh() => ShapeChanged();

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            if (VertexCount == 0)
            {
                return Bounds.OfLocalBox(Transform, Center, Vector3.One);
            }
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 v in Vertices)
            {
                Vector3 w = Transform.TransformPoint(Center + v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) / 2f, max - min);
        }
    }
}
