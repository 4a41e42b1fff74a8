/*
 * Turns a collider into a Jitter shape plus the linear part, centre and volume needed to place it
 * in a body. `Describe` works these out relative to the body's root and picks the shape by
 * collider type, handing capsules and meshes to helpers that may replace the linear part or shift
 * the centre through their `ref` parameters. The resulting `Piece` is not yet tied to a centre of
 * mass: `Place` or `PlaceSpread` subtracts that later, once the caller has it. World scale is
 * baked into sizes, points or the linear part, because the root frame carries none.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>Builds the Jitter shape of a collider in the frame of its body's root (position and rotation, no scale).</summary>
internal static class ShapeFactory
{
    // zero-size shapes have no inertia; the smallest extent we let through
    private const float MinExtent = 1e-3f;

    // plane and quad colliders are given this much solid behind their face
    private const float SheetThickness = 0.1f;

    /// <summary>
    /// Jitter's capsule stands along y; a turn of -90 degrees about z takes +y to +x, and the next
    /// one, +90 degrees about x, takes +y to +z.
    /// </summary>
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>The shape of a collider, its linear part, centre and rough volume in the root frame.</summary>
    public static Piece Describe(Collider c, Vector3 rootPosition, Quaternion rootRotation)
    {
        Transform t = c.Transform;
        Quaternion inv = Quaternion.Inverse(rootRotation);
        // The right-hand rotation acts first: collider to world, then world to root. Normalizing
        // keeps rounding in the product from adding scale to the matrix.
        Quaternion rel = Quaternion.Normalize(inv * t.Rotation);
        // Sizes come from the absolute scale, so a mirrored object still gets positive extents.
        Vector3 s = Vector3.Abs(t.LossyScale);
        Vector3 center = Vector3.Transform(t.TransformPoint(c.Center) - rootPosition, inv);
        JMatrix linear = rel.ToMatrix();
        RigidBodyShape shape;
        float volume;
        switch (c)
        {
            case BoxCollider b:
            {
                Vector3 size = Clamp(Vector3.Abs(b.Size) * s);
                shape = new BoxShape(size.ToJ());
                volume = size.X * size.Y * size.Z;
                break;
            }
            case SphereCollider sp:
            {
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, 2, 3) gives 1.5.
                float r = MathF.Max(MathF.Abs(sp.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
                shape = new SphereShape(r);
                volume = 4f / 3f * MathF.PI * r * r * r;
                break;
            }
            case CapsuleCollider cap:
                shape = Capsule(cap, s, ref linear, rel, out volume);
                break;
            case MeshCollider m:
                shape = Mesh(m, s, ref linear, rel, ref center, out volume);
                break;
            default:
                // An unknown collider type becomes a box as large as its scale, as if it were a
                // unit cube.
                shape = new BoxShape(Clamp(s).ToJ());
                volume = s.X * s.Y * s.Z;
                break;
        }
        // The floor is `MinExtent` cubed; it keeps the volume above zero even where a branch
        // computed it from an unclamped scale.
        return new Piece(shape, linear, center, MathF.Max(volume, 1e-9f));
    }

    /// <summary>A collider's shape before it is placed about the body's centre of mass.</summary>
    internal readonly record struct Piece(RigidBodyShape Shape, JMatrix Linear, Vector3 Center, float Volume)
    {
        /// <summary>The shape placed so that the body's origin is at <paramref name="com"/> of the root frame.</summary>
        public PieceShape Place(Vector3 com) => new(Shape, (Center - com).ToJ(), Linear);

        /// <summary>As <see cref="Place"/>, as one of many pieces that enter the broad phase with room to move.</summary>
        public PieceShape PlaceSpread(Vector3 com, int index) =>
            new SpreadShape(Shape, (Center - com).ToJ(), Linear, SpreadShape.MarginOf(index));
    }

    private static RigidBodyShape Capsule(CapsuleCollider cap, Vector3 s, ref JMatrix linear, Quaternion rel, out float volume)
    {
        // Directions 0 and 2 mean x and z; anything else counts as y.
        int axis = cap.Direction is 0 or 2 ? cap.Direction : 1;
        float along = axis == 0 ? s.X : axis == 2 ? s.Z : s.Y;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Max(MathF.Abs(cap.Radius) * across, MinExtent);
        // Height includes both round ends, while Jitter wants only the straight part: height 2 and
        // radius 0.5 at scale 1 leave a length of 1.
        float length = MathF.Abs(cap.Height) * along - (2f * r);
        volume = 4f / 3f * MathF.PI * r * r * r;
        // With no straight part left, the two ends form one sphere, whose volume is already set;
        // its rotation does not matter.
        if (length < MinExtent)
        {
            return new SphereShape(r);
        }
        volume += MathF.PI * r * r * length;
        // The axis turn is on the right so that it happens in the collider's own frame, before the
        // rotation into the root frame.
        Quaternion q = axis == 0 ? rel * AlongX : axis == 2 ? rel * AlongZ : rel;
        linear = q.ToMatrix();
        return new CapsuleShape(r, length);
    }

    private static RigidBodyShape Mesh(MeshCollider m, Vector3 s, ref JMatrix linear, Quaternion rel, ref Vector3 center, out float volume)
    {
        JMatrix rot = rel.ToMatrix();
        // A mesh with its own vertices becomes their convex hull, whatever `m.Mesh` says; the
        // primitives below serve only meshes without any.
        if (m.VertexCount > 0)
        {
            var points = new JVector[m.Vertices.Count];
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < points.Length; i++)
            {
                Vector3 p = m.Vertices[i] * s;
                points[i] = p.ToJ();
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // The volume is that of the bounding box, not of the hull. Clamping gives a flat mesh
            // some thickness for the fallback box: 2 by 0 by 3 becomes 2 by 0.001 by 3.
            Vector3 size = Clamp(max - min);
            volume = size.X * size.Y * size.Z;
            try
            {
                return new PointCloudShape(points);
            }
            catch (InvalidOperationException)
            {
                // a flat or single-point mesh has no hull: use its bounds
                center += Vector3.Transform((min + max) / 2f, rel);
                // A box is centred on its own origin, hence the shift of the centre to the middle
                // of the bounds; the points were already scaled, so that offset is only rotated.
                return new BoxShape(size.ToJ());
            }
        }
        Vector3 scaled = Clamp(s);
        JMatrix scale = JMatrix.CreateScale(scaled.ToJ());
        // round primitives scaled evenly across keep their own shapes: far cheaper than a scaled hull
        bool evenAcross = MathF.Abs(scaled.X - scaled.Z) <= 1e-4f * scaled.X;
        switch (m.Mesh)
        {
            // Order matters: a sphere scaled (2, 3, 2) is even across but fails the y test, so it
            // falls to the general sphere case below.
            case PrimitiveMesh.Sphere when evenAcross && MathF.Abs(scaled.X - scaled.Y) <= 1e-4f * scaled.X:
                volume = MathF.PI / 6f * scaled.X * scaled.Y * scaled.Z;
                return new SphereShape(0.5f * scaled.X);
            case PrimitiveMesh.Cylinder when evenAcross:
                volume = MathF.PI / 4f * scaled.X * scaled.Y * scaled.Z;
                return new CylinderShape(scaled.Y, 0.5f * scaled.X);
            case PrimitiveMesh.Sphere:
                // The shape keeps unit size and the matrix scales it along its own axes before
                // rotating it, which makes an ellipsoid.
                linear = JMatrix.Multiply(rot, scale);
                volume = MathF.PI / 6f * scaled.X * scaled.Y * scaled.Z;
                return new SphereShape(0.5f);
            case PrimitiveMesh.Cylinder:
                linear = JMatrix.Multiply(rot, scale);
                volume = MathF.PI / 4f * scaled.X * scaled.Y * scaled.Z;
                return new CylinderShape(1f, 0.5f);
            case PrimitiveMesh.Capsule:
                linear = JMatrix.Multiply(rot, scale);
                // The unit capsule has radius 0.5 and straight length 1: pi * 0.25 * (1 + 4/3 *
                // 0.5) gives the factor 5/3.
                volume = MathF.PI * 0.25f * scaled.X * scaled.Z * scaled.Y * (5f / 3f);
                return new CapsuleShape(0.5f, 1f);
            case PrimitiveMesh.Cone:
                linear = JMatrix.Multiply(rot, scale);
                volume = MathF.PI / 12f * scaled.X * scaled.Y * scaled.Z;
                return Cone();
            case PrimitiveMesh.Plane:
            {
                // A plane is 10 units wide at scale 1, so scale (2, 5, 3) gives 20 by 0.1 by 30;
                // the y scale does not thicken it.
                Vector3 size = Clamp(new Vector3(10f * s.X, SheetThickness, 10f * s.Z));
                // Lowering the box by half its thickness leaves its top on the plane's face, with
                // the solid below along local y.
                center += Vector3.Transform(new Vector3(0f, -SheetThickness / 2f, 0f), rel);
                volume = size.X * size.Y * size.Z;
                return new BoxShape(size.ToJ());
            }
            case PrimitiveMesh.Quad:
            {
                Vector3 size = Clamp(new Vector3(s.X, s.Y, SheetThickness));
                // The quad's solid lies towards local +z, leaving the box's other side on the face
                // at z = 0.
                center += Vector3.Transform(new Vector3(0f, 0f, SheetThickness / 2f), rel);
                volume = size.X * size.Y * size.Z;
                return new BoxShape(size.ToJ());
            }
            default:
                volume = scaled.X * scaled.Y * scaled.Z;
                return new BoxShape(scaled.ToJ());
        }
    }

    /// <summary>
    /// Hull of a unit cone: 12 base points of radius 0.5 at y = -0.5 and a tip at y = 0.5. The
    /// caller's matrix scales it.
    /// </summary>
    private static PointCloudShape Cone()
    {
        const int sides = 12;
        var points = new JVector[sides + 1];
        for (int i = 0; i < sides; i++)
        {
            float a = i * 2f * MathF.PI / sides;
            points[i] = new JVector(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a));
        }
        points[sides] = new JVector(0f, 0.5f, 0f);
        return new PointCloudShape(points);
    }

    /// <summary>
    /// Raises each component to at least `MinExtent` and sets no upper limit; callers pass sizes
    /// that are already non-negative.
    /// </summary>
    private static Vector3 Clamp(Vector3 v) => Vector3.Max(v, new Vector3(MinExtent));
}
