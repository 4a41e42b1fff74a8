using System.Numerics;
using System.Runtime.CompilerServices;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Up to <see cref="StrokeMesh.ChunkPieces"/> pieces of a stroke as one mesh, in the stroke object's local GL space.</summary>
internal sealed class StrokeChunk : IDisposable
{
    public long Key { get; set; }

    /// <summary>Triangles built since the GPU copy was made; the renderer uploads them (GL calls stay on its thread).</summary>
    public MeshData? Pending { get; set; }

    /// <summary>The coarser triangles the sun's depth pass draws (the shadow is blurred anyway).</summary>
    public MeshData? PendingShadow { get; set; }

    public GpuMesh? Mesh { get; private set; }

    public GpuMesh? ShadowMesh { get; private set; }

    /// <summary>The GPU copy, made anew from the pending triangles when there are any.</summary>
    public GpuMesh? Upload()
    {
        if (Pending is { } data)
        {
            Mesh?.Dispose();
            Mesh = data.Positions.Count > 0 ? new GpuMesh(data) : null;
            Pending = null;
        }
        return Mesh;
    }

    /// <summary>The shadow pass's GPU copy, made anew when there are pending triangles.</summary>
    public GpuMesh? UploadShadow()
    {
        if (PendingShadow is { } data)
        {
            ShadowMesh?.Dispose();
            ShadowMesh = data.Positions.Count > 0 ? new GpuMesh(data) : null;
            PendingShadow = null;
        }
        return ShadowMesh;
    }

    public (Vector3 Center, Vector3 Extents) Bounds { get; set; }

    public void Dispose()
    {
        Mesh?.Dispose();
        Mesh = null;
        ShadowMesh?.Dispose();
        ShadowMesh = null;
    }
}

/// <summary>
/// A drawn stroke is thousands of pieces on the "DRAW" layer under one object: drawn one by one they cost the
/// software rasteriser its vertices twice a frame (shadow and main pass). Here they are merged, in chunks so that
/// a growing stroke rebuilds only its last chunk, without the undersides nobody sees (the stroke lies on the
/// ground), with eight-sided joints (a few pixels wide) and six-sided ones in the shadow. The scene keeps its pieces.
/// </summary>
internal sealed class StrokeMesh : IDisposable
{
    /// <summary>Pieces below this stay instances: merging pays only for long strokes.</summary>
    public const int MinPieces = 32;

    public const int ChunkPieces = 256;

    private static readonly MeshData Box = Primitives.Build(PrimitiveMesh.Cube);
    // a joint is a few pixels wide: eight sides read as round, and the shadow's six as much
    private static readonly MeshData Joint = Primitives.Cylinder(8);
    private static readonly MeshData ShadowJoint = Primitives.Cylinder(6);

    private readonly Dictionary<GameObject, List<StrokeChunk>> _strokes = new(ReferenceEqualityComparer.Instance);
    private readonly int _drawLayer = LayerMask.NameToLayer("DRAW");

    /// <summary>Whether an object is a stroke whose pieces are drawn merged: enough plain pieces of one colour, nothing else under it.</summary>
    public bool IsStroke(GameObject o, out EngineColor color, out bool casts)
    {
        color = default;
        casts = false;
        Strokeguard.Engine.Transform t = o.Transform;
        if (_drawLayer < 0 || t.ChildCount < MinPieces || o.GetComponent<MeshRenderer>() is not null)
        {
            return false;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject piece = t.GetChild(i).GameObject;
            if (piece.Layer != _drawLayer || !piece.ActiveSelf || piece.Transform.ChildCount != 0
                || Renderer(piece) is not { } mr || mr.Vertices.Count > 0 || mr.Mesh is not (PrimitiveMesh.Cube or PrimitiveMesh.Cylinder)
                || mr.Material.Color.A < 0.999f || mr.Material.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
                || mr.Material.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
            if (i == 0)
            {
                color = mr.Material.Color;
                casts = mr.CastShadows;
            }
            else if (mr.Material.Color != color || mr.CastShadows != casts)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The stroke's chunks, rebuilt where a piece was added, removed or moved since the last frame.</summary>
    public IReadOnlyList<StrokeChunk> Chunks(GameObject stroke)
    {
        if (!_strokes.TryGetValue(stroke, out List<StrokeChunk>? chunks))
        {
            _strokes[stroke] = chunks = [];
        }
        Strokeguard.Engine.Transform t = stroke.Transform;
        int count = (t.ChildCount + ChunkPieces - 1) / ChunkPieces;
        while (chunks.Count > count)
        {
            chunks[^1].Dispose();
            chunks.RemoveAt(chunks.Count - 1);
        }
        for (int c = 0; c < count; c++)
        {
            if (c == chunks.Count)
            {
                chunks.Add(new StrokeChunk());
            }
            int from = c * ChunkPieces, to = Math.Min(t.ChildCount, from + ChunkPieces);
            long key = KeyOf(t, from, to);
            if (key != chunks[c].Key)
            {
                MeshData data = Build(t, from, to, Joint);
                chunks[c].Pending = data;
                chunks[c].PendingShadow = Build(t, from, to, ShadowJoint);
                chunks[c].Bounds = data.Bounds();
                chunks[c].Key = key;
            }
        }
        return chunks;
    }

    /// <summary>Forgets strokes whose object is gone.</summary>
    public void Trim()
    {
        foreach (GameObject dead in _strokes.Keys.Where(o => o.IsDestroyed).ToArray())
        {
            foreach (StrokeChunk c in _strokes[dead])
            {
                c.Dispose();
            }
            _strokes.Remove(dead);
        }
    }

    private static MeshRenderer? Renderer(GameObject piece)
    {
        MeshRenderer? found = null;
        foreach (Component c in piece.Components)
        {
            if (c is Engine.Renderer r)
            {
                if (found is not null || r is not MeshRenderer { Enabled: true } mr)
                {
                    return null;
                }
                found = mr;
            }
            else if (c is Rigidbody or ParticleSystem)
            {
                return null;
            }
        }
        return found;
    }

    private static long KeyOf(Strokeguard.Engine.Transform t, int from, int to)
    {
        var h = new HashCode();
        h.Add(to - from);
        for (int i = from; i < to; i++)
        {
            Strokeguard.Engine.Transform p = t.GetChild(i);
            h.Add(RuntimeHelpers.GetHashCode(p));
            h.Add(p.Version);
        }
        return ((long)h.ToHashCode() << 32) | (uint)(to - from);
    }

    private static MeshData Build(Strokeguard.Engine.Transform t, int from, int to, MeshData joint)
    {
        var data = new MeshData();
        for (int i = from; i < to; i++)
        {
            Strokeguard.Engine.Transform p = t.GetChild(i);
            MeshRenderer mr = p.GameObject.GetComponent<MeshRenderer>()!;
            bool box = mr.Mesh == PrimitiveMesh.Cube;
            Matrix4x4 local = GlSpace.Matrix(Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation)
                * Matrix4x4.CreateTranslation(p.LocalPosition));
            Matrix4x4 normals = Matrix4x4.Invert(local, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : local;
            MeshData shape = box ? Box : joint;
            for (int v = 0; v + 2 < shape.Positions.Count; v += 3)
            {
                Vector3 face = shape.Normals[v] + shape.Normals[v + 1] + shape.Normals[v + 2];
                if (face.Y < -2.5f)
                {
                    // the underside, on the ground (a box's ends stay: the joint's polygon does not quite cover their corners)
                    continue;
                }
                for (int k = v; k < v + 3; k++)
                {
                    data.Positions.Add(Vector3.Transform(shape.Positions[k], local));
                    data.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(shape.Normals[k], normals)));
                }
            }
        }
        return data;
    }

    public void Dispose()
    {
        foreach (StrokeChunk c in _strokes.Values.SelectMany(l => l))
        {
            c.Dispose();
        }
        _strokes.Clear();
    }
}
