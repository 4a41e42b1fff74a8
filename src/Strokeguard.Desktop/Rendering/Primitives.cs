using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The engine's built-in meshes, built in GL space at the sizes the engine documents (low-poly on purpose).</summary>
internal static class Primitives
{
    private const int Sides = 12;
    private const int ShadowSides = 6;

    public static MeshData Build(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Box(),
        PrimitiveMesh.Sphere => Sphere(0.5f, 20, 12),
        PrimitiveMesh.Cylinder => Cylinder(Sides),
        PrimitiveMesh.Capsule => Capsule(Sides, 4),
        PrimitiveMesh.Plane => Plane(10f),
        PrimitiveMesh.Quad => Quad(),
        PrimitiveMesh.Cone => Cone(Sides),
        _ => Box(),
    };

    /// <summary>Finer levels of detail there are beyond the built mesh (the round meshes only).</summary>
    public const int CoarseLevels = 2;

    /// <summary>
    /// A coarser round mesh for one seen small (level 1 or 2), or null when the kind has none. Level 1 strays from the
    /// true outline by under 3.5 % of the radius, level 2 by under 8 %: DrawList picks them only where that is
    /// less than a quarter of a pixel.
    /// </summary>
    public static MeshData? BuildCoarse(PrimitiveMesh kind, int level) => (kind, level) switch
    {
        (PrimitiveMesh.Sphere, 1) => Sphere(0.5f, 12, 8),
        (PrimitiveMesh.Sphere, 2) => Sphere(0.5f, 8, 6),
        (PrimitiveMesh.Capsule, 2) => Capsule(8, 2),
        _ => null,
    };

    /// <summary>How far (a share of the radius) each level's outline strays from the round shape, level 0 the built mesh.</summary>
    public static float OutlineError(PrimitiveMesh kind, int level) => (kind, level) switch
    {
        (PrimitiveMesh.Sphere, 0) => 1f - MathF.Cos(MathF.PI / 20f),
        (PrimitiveMesh.Sphere, 1) => 1f - MathF.Cos(MathF.PI / 12f),
        (PrimitiveMesh.Sphere, 2) => 1f - MathF.Cos(MathF.PI / 8f),
        (PrimitiveMesh.Capsule, 2) => 1f - MathF.Cos(MathF.PI / 8f),
        _ => 0f,
    };

    /// <summary>
    /// The coarser shape the sun's depth pass draws instead (the shadow is blurred anyway), or null when the full
    /// mesh is already cheap.
    /// </summary>
    public static MeshData? BuildForShadow(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => Sphere(0.5f, 8, 5),
        PrimitiveMesh.Cylinder => Cylinder(ShadowSides),
        PrimitiveMesh.Capsule => Capsule(ShadowSides, 2),
        PrimitiveMesh.Cone => Cone(ShadowSides),
        _ => null,
    };

    private static MeshData Box()
    {
        var m = new MeshData();
        foreach (Vector3 n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // two axes across the face
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            m.FlatQuad(c - u - v, c + u - v, c + u + v, c - u + v, n);
        }
        return m;
    }

    private static MeshData Sphere(float r, int slices, int stacks)
    {
        var m = new MeshData();
        for (int i = 0; i < stacks; i++)
        {
            float t0 = MathF.PI * i / stacks, t1 = MathF.PI * (i + 1) / stacks;
            for (int j = 0; j < slices; j++)
            {
                float p0 = 2f * MathF.PI * j / slices, p1 = 2f * MathF.PI * (j + 1) / slices;
                Vector3 a = Unit(t0, p0), b = Unit(t0, p1), c = Unit(t1, p1), d = Unit(t1, p0);
                if (i > 0)
                {
                    m.Tri(a * r, a, b * r, b, c * r, c);
                }
                if (i < stacks - 1)
                {
                    m.Tri(a * r, a, c * r, c, d * r, d);
                }
            }
        }
        return m;
    }

    private static Vector3 Unit(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private static Vector3 Ring(int j, int sides, float r, float y) =>
        new(r * MathF.Cos(2f * MathF.PI * j / sides), y, r * MathF.Sin(2f * MathF.PI * j / sides));

    /// <summary>A unit cylinder of <paramref name="sides"/> sides (the built-in one has 12).</summary>
    public static MeshData Cylinder(int sides)
    {
        var m = new MeshData();
        for (int j = 0; j < sides; j++)
        {
            Vector3 a = Ring(j, sides, 0.5f, -0.5f), b = Ring(j + 1, sides, 0.5f, -0.5f), c = Ring(j + 1, sides, 0.5f, 0.5f), d = Ring(j, sides, 0.5f, 0.5f);
            Vector3 na = Vector3.Normalize(a with { Y = 0 }), nb = Vector3.Normalize(b with { Y = 0 });
            m.Tri(a, na, b, nb, c, nb);
            m.Tri(a, na, c, nb, d, na);
            m.FlatTri(new Vector3(0, 0.5f, 0), d, c, Vector3.UnitY);
            m.FlatTri(new Vector3(0, -0.5f, 0), a, b, -Vector3.UnitY);
        }
        return m;
    }

    private static MeshData Capsule(int sides, int rings)
    {
        var m = new MeshData();
        const float r = 0.5f;
        for (int j = 0; j < sides; j++)
        {
            float p0 = 2f * MathF.PI * j / sides, p1 = 2f * MathF.PI * (j + 1) / sides;
            // side
            Vector3 a = Ring(j, sides, r, -0.5f), b = Ring(j + 1, sides, r, -0.5f), c = Ring(j + 1, sides, r, 0.5f), d = Ring(j, sides, r, 0.5f);
            Vector3 na = Vector3.Normalize(a with { Y = 0 }), nb = Vector3.Normalize(b with { Y = 0 });
            m.Tri(a, na, b, nb, c, nb);
            m.Tri(a, na, c, nb, d, na);
            // caps: theta from the pole to the equator
            for (int i = 0; i < rings; i++)
            {
                float t0 = MathF.PI / 2f * i / rings, t1 = MathF.PI / 2f * (i + 1) / rings;
                foreach (float sign in new[] { 1f, -1f })
                {
                    Vector3 off = new(0, 0.5f * sign, 0);
                    Vector3 u0 = Cap(t0, p0, sign), u1 = Cap(t0, p1, sign), u2 = Cap(t1, p1, sign), u3 = Cap(t1, p0, sign);
                    if (i > 0)
                    {
                        m.Tri(off + (u0 * r), u0, off + (u1 * r), u1, off + (u2 * r), u2);
                    }
                    m.Tri(off + (u0 * r), u0, off + (u2 * r), u2, off + (u3 * r), u3);
                }
            }
        }
        return m;
    }

    private static Vector3 Cap(float theta, float phi, float sign) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta) * sign, MathF.Sin(theta) * MathF.Sin(phi));

    private static MeshData Plane(float size)
    {
        var m = new MeshData();
        float h = size / 2f;
        m.FlatQuad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY);
        return m;
    }

    private static MeshData Quad()
    {
        // the engine's quad faces -z, which is +z here
        var m = new MeshData();
        m.FlatQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), Vector3.UnitZ);
        return m;
    }

    private static MeshData Cone(int sides)
    {
        var m = new MeshData();
        Vector3 tip = new(0, 0.5f, 0);
        for (int j = 0; j < sides; j++)
        {
            Vector3 a = Ring(j, sides, 0.5f, -0.5f), b = Ring(j + 1, sides, 0.5f, -0.5f);
            // slope normals: outwards and up by the cone's slant
            Vector3 na = Vector3.Normalize(Vector3.Normalize(a with { Y = 0 }) + new Vector3(0, 0.5f, 0));
            Vector3 nb = Vector3.Normalize(Vector3.Normalize(b with { Y = 0 }) + new Vector3(0, 0.5f, 0));
            m.Tri(a, na, b, nb, tip, Vector3.Normalize(na + nb));
            m.FlatTri(new Vector3(0, -0.5f, 0), a, b, -Vector3.UnitY);
        }
        return m;
    }

    /// <summary>A custom engine mesh (local engine space) in GL space with flat normals per triangle.</summary>
    public static MeshData FromEngine(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        var m = new MeshData();
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= vertices.Count || (uint)ib >= vertices.Count || (uint)ic >= vertices.Count)
            {
                continue;
            }
            Vector3 a = GlSpace.Point(vertices[ia]), b = GlSpace.Point(vertices[ib]), c = GlSpace.Point(vertices[ic]);
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f)
            {
                continue;
            }
            n = Vector3.Normalize(n);
            // the winding is kept as given; the shader lights both sides
            m.Positions.AddRange([a, b, c]);
            m.Normals.AddRange([n, n, n]);
        }
        return m;
    }
}
