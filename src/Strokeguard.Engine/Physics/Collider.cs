using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A collision shape on an object; part of the nearest rigid body at or above it, or static without one.</summary>
public abstract class Collider : Component, IEngineComponent
{
    /// <summary>A trigger reports entry and exit but does not push.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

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
    /// <summary>Size in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc/>
    public override Bounds WorldBounds => Bounds.OfLocalBox(Transform, Center, Size);
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units (scaled by the largest axis scale).</summary>
    public float Radius { get; set; } = 0.5f;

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
    /// <summary>Radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height including the caps.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The axis: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;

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
public sealed class MeshCollider : Collider
{
    /// <summary>Primitive mesh whose shape is used when <see cref="Vertices"/> is empty.</summary>
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>Local vertices of a custom mesh.</summary>
    public List<Vector3> Vertices { get; set; } = [];

    /// <summary>Triangle indices into <see cref="Vertices"/>.</summary>
    public List<int> Triangles { get; set; } = [];

    /// <summary>Use the convex hull (required for moving bodies).</summary>
    public bool Convex { get; set; } = true;

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            if (Vertices.Count == 0)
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
