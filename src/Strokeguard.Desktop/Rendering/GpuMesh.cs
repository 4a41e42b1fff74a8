using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Per-instance data of an instanced draw: the model matrix (GL space) and a colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
}

/// <summary>
/// A triangle list (position + normal) in GPU memory, drawn many times per call with per-instance matrices and colours
/// (see <see cref="InstanceBuffer"/>), so thousands of pieces cost a handful of draw calls.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    public const uint PositionAttribute = 0;
    public const uint NormalAttribute = 1;
    public const uint ModelAttribute = 2; // 2..5
    public const uint ColorAttribute = 6;

    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private bool _disposed;

    /// <summary>Meshes uploaded and not yet disposed (GL's thread only): flat over a session when nothing leaks.</summary>
    public static int Live { get; private set; }

    /// <summary>A mesh's vertices ready for upload, shared corners merged: made on any thread (no GL).</summary>
    internal sealed record Packed(float[] Vertices, ushort[]? Indices, int VertexCount, (Vector3 Center, Vector3 Extents) Bounds);

    public GpuMesh(MeshData data)
        : this(Pack(data))
    {
    }

    public static Packed Pack(MeshData data)
    {
        (Vector3 Center, Vector3 Extents) bounds = data.Bounds();
        // shared corners are shaded once per instance: software GL pays per vertex
        var unique = new Dictionary<(Vector3, Vector3), ushort>();
        var inter = new List<float>();
        var indices = new List<ushort>(data.Positions.Count);
        for (int i = 0; i < data.Positions.Count && unique.Count < ushort.MaxValue; i++)
        {
            (Vector3 p, Vector3 n) key = (data.Positions[i], data.Normals[i]);
            if (!unique.TryGetValue(key, out ushort index))
            {
                index = (ushort)unique.Count;
                unique[key] = index;
                inter.AddRange([key.p.X, key.p.Y, key.p.Z, key.n.X, key.n.Y, key.n.Z]);
            }
            indices.Add(index);
        }
        if (indices.Count == data.Positions.Count)
        {
            return new Packed([.. inter], [.. indices], indices.Count, bounds);
        }
        // too many corners for 16-bit indices: a plain triangle list
        inter.Clear();
        for (int i = 0; i < data.Positions.Count; i++)
        {
            Vector3 p = data.Positions[i], n = data.Normals[i];
            inter.AddRange([p.X, p.Y, p.Z, n.X, n.Y, n.Z]);
        }
        return new Packed([.. inter], null, data.Positions.Count, bounds);
    }

    /// <summary>Uploads a packed mesh (on the GL's thread).</summary>
    public GpuMesh(Packed packed)
    {
        ArgumentNullException.ThrowIfNull(packed);
        Bounds = packed.Bounds;
        Indexed = packed.Indices is not null;
        VertexCount = packed.VertexCount;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        float[] verts = packed.Vertices;
        fixed (float* ptr = verts)
        {
            _vbo = Rlgl.LoadVertexBuffer(ptr, verts.Length * sizeof(float), false);
        }
        if (packed.Indices is { } idx)
        {
            fixed (ushort* ip = idx)
            {
                _ebo = Rlgl.LoadVertexBufferElement(ip, idx.Length * sizeof(ushort), false);
            }
        }
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 24, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(NormalAttribute, 3, GlFloat, false, 24, 12);
        Rlgl.EnableVertexAttribute(NormalAttribute);
        Rlgl.DisableVertexArray();
        Live++;
    }

    /// <summary>
    /// An empty plain triangle list with room for <paramref name="capacity"/> vertices, filled by <see cref="Write"/>:
    /// a mesh that grows is not uploaded anew each time it does.
    /// </summary>
    public GpuMesh(int capacity)
    {
        Capacity = capacity;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * 24, true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 24, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(NormalAttribute, 3, GlFloat, false, 24, 12);
        Rlgl.EnableVertexAttribute(NormalAttribute);
        Rlgl.DisableVertexArray();
        Live++;
    }

    /// <summary>Vertices a growing mesh has room for (0 for a mesh made whole).</summary>
    public int Capacity { get; }

    /// <summary>Writes interleaved position + normal vertices from <paramref name="firstVertex"/> on; the mesh then draws <paramref name="count"/>.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int firstVertex, int count)
    {
        int vertices = interleaved.Length / 6;
        if (firstVertex < 0 || firstVertex + vertices > Capacity || count > Capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(firstVertex), $"{vertices} vertices at {firstVertex} do not fit in {Capacity}");
        }
        if (vertices > 0)
        {
            fixed (float* p = interleaved)
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, vertices * 24, firstVertex * 24);
            }
        }
        VertexCount = count;
    }

    /// <summary>Indices drawn (or vertices, when not indexed).</summary>
    public int VertexCount { get; private set; }

    public bool Indexed { get; }

    /// <summary>Local bounds (GL space): centre and half size.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds { get; }

    /// <summary>Binds the mesh's vertices (and indices) to their attributes in the vertex array being built.</summary>
    public void BindVertices()
    {
        Rlgl.EnableVertexBuffer(_vbo);
        if (Indexed)
        {
            Rlgl.EnableVertexBufferElement(_ebo);
        }
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 24, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(NormalAttribute, 3, GlFloat, false, 24, 12);
        Rlgl.EnableVertexAttribute(NormalAttribute);
    }

    /// <summary>Draws <paramref name="instances"/> copies from the vertex array bound (one built with <see cref="BindVertices"/>).</summary>
    public void DrawBound(int instances)
    {
        if (Indexed)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, VertexCount, null, instances);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, VertexCount, instances);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Live--;
        Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(_ebo);
        }
        Rlgl.UnloadVertexArray(_vao);
    }
}

/// <summary>Triangle list on the CPU, built with outward windings (counter-clockwise seen from outside, GL space).</summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    /// <summary>Adds a triangle; its winding is fixed so that it faces the way the normals point.</summary>
    public void Tri(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
    {
        Vector3 face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, na + nb + nc) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Positions.Add(a);
        Positions.Add(b);
        Positions.Add(c);
        Normals.Add(na);
        Normals.Add(nb);
        Normals.Add(nc);
    }

    /// <summary>A flat triangle facing along <paramref name="outward"/>.</summary>
    public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : outward;
        if (Vector3.Dot(n, outward) < 0f)
        {
            n = -n;
        }
        Tri(a, n, b, n, c, n);
    }

    /// <summary>A flat quad a-b-c-d (in order around it) facing along <paramref name="outward"/>.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        FlatTri(a, b, c, outward);
        FlatTri(a, c, d, outward);
    }

    public (Vector3 Center, Vector3 Extents) Bounds()
    {
        if (Positions.Count == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        Vector3 min = Positions[0], max = Positions[0];
        foreach (Vector3 p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) / 2f, (max - min) / 2f);
    }
}
