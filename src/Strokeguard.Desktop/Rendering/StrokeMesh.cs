using System.Numerics;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// A triangle list (position + normal, GL space) that grows at its end: what was written before the first changed
/// vertex stays on the GPU, so a stroke that gains a piece uploads only its new end.
/// </summary>
internal sealed class GrowingTriangles : IDisposable
{
    private float[] _data = new float[6 * 256];
    private GpuMesh? _gpu;

    /// <summary>Vertices held.</summary>
    public int Count { get; private set; }

    /// <summary>The first vertex the GPU copy lacks or holds stale (Count when it is up to date).</summary>
    public int DirtyFrom { get; private set; }

    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    private Vector3 _changedMin = new(float.MaxValue), _changedMax = new(float.MinValue);

    /// <summary>
    /// The box of every vertex written, dropped or cleared away since the last call, which starts the next such box:
    /// outside it the triangles are as they were (the shadow map redraws only there).
    /// </summary>
    public (Vector3 Min, Vector3 Max) TakeChanged()
    {
        (Vector3 Min, Vector3 Max) changed = (_changedMin, _changedMax);
        (_changedMin, _changedMax) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        return changed;
    }

    private void Changed(Vector3 min, Vector3 max)
    {
        _changedMin = Vector3.Min(_changedMin, min);
        _changedMax = Vector3.Max(_changedMax, max);
    }

    public Vector3 Position(int i) => new(_data[6 * i], _data[(6 * i) + 1], _data[(6 * i) + 2]);

    public Vector3 Normal(int i) => new(_data[(6 * i) + 3], _data[(6 * i) + 4], _data[(6 * i) + 5]);

    /// <summary>Adds a triangle wound to face the way its normals point (so back faces can be culled).</summary>
    public void Tri(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Add(a, na);
        Add(b, nb);
        Add(c, nc);
    }

    /// <summary>A quad a-b-c-d (in order around it).</summary>
    public void Quad(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc, Vector3 d, Vector3 nd)
    {
        Tri(a, na, b, nb, c, nc);
        Tri(a, na, c, nc, d, nd);
    }

    /// <summary>Drops the vertices from <paramref name="count"/> on (a stroke's end drawn anew).</summary>
    public void Truncate(int count)
    {
        for (int i = Math.Max(count, 0); i < Count; i++)
        {
            Changed(Position(i), Position(i));
        }
        Count = Math.Min(count, Count);
        DirtyFrom = Math.Min(DirtyFrom, Count);
    }

    public void Clear()
    {
        if (Count > 0)
        {
            Changed(Min, Max);
        }
        Count = 0;
        DirtyFrom = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>The GPU copy, brought up to date by writing only what changed (all of it when it had to grow).</summary>
    public GpuMesh? Upload()
    {
        if (Count == 0)
        {
            _gpu?.Dispose();
            _gpu = null;
            DirtyFrom = 0;
            return null;
        }
        if (_gpu is null || _gpu.Capacity < Count)
        {
            _gpu?.Dispose();
            _gpu = new GpuMesh(Math.Max(1024, Count * 2));
            DirtyFrom = 0;
        }
        if (DirtyFrom < Count || _gpu.VertexCount != Count)
        {
            _gpu.Write(_data.AsSpan(6 * DirtyFrom, 6 * (Count - DirtyFrom)), DirtyFrom, Count);
            Uploaded();
        }
        return _gpu;
    }

    /// <summary>Marks everything held as on the GPU.</summary>
    public void Uploaded() => DirtyFrom = Count;

    private void Add(Vector3 p, Vector3 n)
    {
        if (_data.Length < 6 * (Count + 1))
        {
            Array.Resize(ref _data, _data.Length * 2);
        }
        Span<float> v = _data.AsSpan(6 * Count, 6);
        (v[0], v[1], v[2], v[3], v[4], v[5]) = (p.X, p.Y, p.Z, n.X, n.Y, n.Z);
        Count++;
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
        Changed(p, p);
    }

    public void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
        DirtyFrom = 0;
    }
}

/// <summary>One stroke's pieces merged: the triangles of the main pass and the coarser ones of the shadow pass, in the stroke's own space.</summary>
internal sealed class MergedStroke : IDisposable
{
    public GrowingTriangles Main { get; } = new();

    /// <summary>Walls only: the sun's depth pass culls faces turned to the light, and a flat top always is.</summary>
    public GrowingTriangles Shadow { get; } = new();

    /// <summary>Changes whenever the triangles do (the shadow map is kept while nothing changed).</summary>
    public long Key { get; set; }

    public (Vector3 Center, Vector3 Extents) Bounds =>
        Main.Count == 0 ? (Vector3.Zero, Vector3.Zero) : ((Main.Min + Main.Max) / 2f, (Main.Max - Main.Min) / 2f);

    /// <summary>The main pass's GPU copy (GL calls stay on the renderer's thread).</summary>
    public GpuMesh? Upload() => Main.Upload();


    public GpuMesh? UploadShadow() => Shadow.Upload();

    public void Dispose()
    {
        Main.Dispose();
        Shadow.Dispose();
    }
}

/// <summary>
/// A drawn stroke is thousands of pieces on the "DRAW" layer under one object (a round joint at every point and a
/// box between each two): drawn one by one they cost the software rasteriser their vertices twice a frame and
/// a hundred layers of overlapping tops. Here they are drawn as what they add up to: a flat-topped band along the
/// points with round ends and turns, straight runs as one segment, no underside (it lies on the ground). It grows
/// at its end as pieces are added and is built anew only when a piece already drawn changed or went. The scene
/// keeps its pieces; pieces that are not part of the chain are drawn each as its own low-poly shape.
/// </summary>
internal sealed class StrokeMesh : IDisposable
{
    // a joint is 20 pixels wide at most: twelve sides read as round, and the blurred shadow's six as much
    private const int Sides = 12;
    private const int ShadowSides = 6;

    private static readonly MeshData Box = Primitives.Build(PrimitiveMesh.Cube);
    private static readonly MeshData Joint = Primitives.Cylinder(Sides);
    private static readonly MeshData ShadowJoint = Primitives.Cylinder(ShadowSides);

    private readonly Dictionary<GameObject, Builder> _strokes = new(ReferenceEqualityComparer.Instance);
    private readonly int _drawLayer = LayerMask.NameToLayer("DRAW");

    /// <summary>
    /// Whether an object is a stroke whose pieces are drawn merged: plain pieces of one colour on the "DRAW" layer,
    /// nothing else under it. From its first piece on, so that a stroke looks the same at every length.
    /// </summary>
    public bool IsStroke(GameObject o, out EngineColor color, out bool casts)
    {
        color = default;
        casts = false;
        Strokeguard.Engine.Transform t = o.Transform;
        if (_drawLayer < 0 || t.ChildCount == 0 || o.GetComponent<MeshRenderer>() is not null)
        {
            return false;
        }
        string shader = "";
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject piece = t.GetChild(i).GameObject;
            if (piece.Layer != _drawLayer || !piece.ActiveSelf || piece.Transform.ChildCount != 0
                || Renderer(piece) is not { } mr || mr.Vertices.Count > 0 || mr.Mesh is not (PrimitiveMesh.Cube or PrimitiveMesh.Cylinder))
            {
                return false;
            }
            Material m = mr.Material;
            if (i == 0)
            {
                // the first piece's look is checked in full; the rest only need to match it
                if (m.Color.A < 0.999f || m.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase)
                    || m.Shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase))
                {
                    return false;
                }
                (color, casts, shader) = (m.Color, mr.CastShadows, m.Shader);
            }
            else if (m.Color != color || mr.CastShadows != casts || !string.Equals(m.Shader, shader, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The stroke's merged mesh, brought up to date with its pieces.</summary>
    public MergedStroke Merged(GameObject stroke)
    {
        if (!_strokes.TryGetValue(stroke, out Builder? b))
        {
            _strokes[stroke] = b = new Builder();
        }
        b.Update(stroke.Transform);
        return b.Mesh;
    }

    /// <summary>Strokes held.</summary>
    public int Count => _strokes.Count;

    /// <summary>Forgets strokes whose object is gone.</summary>
    public void Trim()
    {
        foreach (GameObject dead in _strokes.Keys.Where(o => o.IsDestroyed).ToArray())
        {
            _strokes[dead].Mesh.Dispose();
            _strokes.Remove(dead);
        }
    }

    public void Dispose()
    {
        foreach (Builder b in _strokes.Values)
        {
            b.Mesh.Dispose();
        }
        _strokes.Clear();
    }

    private static MeshRenderer? Renderer(GameObject piece)
    {
        MeshRenderer? found = null;
        // by index: a foreach over the interface would allocate an enumerator for every piece in every frame
        IReadOnlyList<Component> components = piece.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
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

    /// <summary>A piece as the band sees it: a joint (an upright cylinder) or a link (an upright box), in GL space of the stroke.</summary>
    private readonly record struct Piece(bool IsJoint, bool Upright, Vector2 At, Vector2 Axis, float Length, float Width, float Bottom, float Top)
    {
        public static Piece Of(Strokeguard.Engine.Transform p, bool joint)
        {
            Vector3 at = GlSpace.Point(p.LocalPosition), s = p.LocalScale;
            Vector3 up = Vector3.Transform(Vector3.UnitY, p.LocalRotation);
            Vector3 axis = GlSpace.Point(Vector3.Transform(Vector3.UnitX, p.LocalRotation));
            bool upright = up.Y > 0.9999f && s.Y > 0f && s.X >= 0f && s.Z > 0f && (!joint || MathF.Abs(s.X - s.Z) < 1e-4f);
            return new Piece(joint, upright, new Vector2(at.X, at.Z), new Vector2(axis.X, axis.Z), s.X, s.Z,
                at.Y - (s.Y / 2f), at.Y + (s.Y / 2f));
        }
    }

    /// <summary>Follows one stroke's pieces in order and writes its triangles.</summary>
    private sealed class Builder
    {
        private readonly List<Strokeguard.Engine.Transform> _pieces = [];
        private readonly List<int> _versions = [];
        private Band? _band;
        // a box not yet followed by its joint: drawn on its own at the very end until it is
        private (Strokeguard.Engine.Transform T, Piece P)? _link;
        private int _linkMain, _linkShadow;

        public MergedStroke Mesh { get; } = new();

        public void Update(Strokeguard.Engine.Transform stroke)
        {
            IReadOnlyList<Strokeguard.Engine.Transform> children = stroke.Children;
            bool same = children.Count >= _pieces.Count;
            for (int i = 0; same && i < _pieces.Count; i++)
            {
                same = ReferenceEquals(children[i], _pieces[i]) && children[i].Version == _versions[i];
            }
            if (same && children.Count == _pieces.Count)
            {
                return;
            }
            if (!same)
            {
                Reset();
            }
            if (_link is not null)
            {
                Mesh.Main.Truncate(_linkMain);
                Mesh.Shadow.Truncate(_linkShadow);
            }
            for (int i = _pieces.Count; i < children.Count; i++)
            {
                Strokeguard.Engine.Transform p = children[i];
                _pieces.Add(p);
                _versions.Add(p.Version);
                Add(p);
            }
            if (_link is { } pending)
            {
                (_linkMain, _linkShadow) = (Mesh.Main.Count, Mesh.Shadow.Count);
                Loose(pending.T);
            }
            Mesh.Key++;
        }

        private void Reset()
        {
            _pieces.Clear();
            _versions.Clear();
            _band = null;
            _link = null;
            Mesh.Main.Clear();
            Mesh.Shadow.Clear();
        }

        private void Add(Strokeguard.Engine.Transform t)
        {
            PrimitiveMesh kind = t.GameObject.GetComponent<MeshRenderer>()!.Mesh;
            Piece p = Piece.Of(t, kind == PrimitiveMesh.Cylinder);
            if (!p.Upright)
            {
                FlushLink();
                _band = null;
                Loose(t);
            }
            else if (!p.IsJoint)
            {
                FlushLink();
                _link = (t, p);
            }
            else if (_band is not null && _link is { } link && _band.Takes(link.P, p))
            {
                _link = null;
                _band.Add(p.At);
            }
            else
            {
                FlushLink();
                _band = new Band(Mesh, p);
            }
        }

        // a box that links nothing is drawn as a box, and the band it did not continue ends before it
        private void FlushLink()
        {
            if (_link is { } link)
            {
                _link = null;
                _band = null;
                Loose(link.T);
            }
        }

        private void Loose(Strokeguard.Engine.Transform p)
        {
            bool box = p.GameObject.GetComponent<MeshRenderer>()!.Mesh == PrimitiveMesh.Cube;
            Matrix4x4 local = GlSpace.Matrix(Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation)
                * Matrix4x4.CreateTranslation(p.LocalPosition));
            Write(Mesh.Main, box ? Box : Joint, local);
            Write(Mesh.Shadow, box ? Box : ShadowJoint, local);
        }

        private static void Write(GrowingTriangles to, MeshData shape, Matrix4x4 local)
        {
            Matrix4x4 normals = Matrix4x4.Invert(local, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : local;
            for (int v = 0; v + 2 < shape.Positions.Count; v += 3)
            {
                // the underside lies on the ground
                if (shape.Normals[v].Y + shape.Normals[v + 1].Y + shape.Normals[v + 2].Y < -2.5f)
                {
                    continue;
                }
                Vector3 N(int k) => Vector3.Normalize(Vector3.TransformNormal(shape.Normals[k], normals));
                Vector3 P(int k) => Vector3.Transform(shape.Positions[k], local);
                to.Tri(P(v), N(v), P(v + 1), N(v + 1), P(v + 2), N(v + 2));
            }
        }
    }

    /// <summary>
    /// The band along a chain of joints: what the joints and the boxes between them cover together. Points that
    /// stay within <see cref="Tolerance"/> of a straight line become one segment; the segment still growing, the
    /// turn before it and the round end are the band's tail, written anew as points come.
    /// </summary>
    private sealed class Band
    {
        /// <summary>How far a point may lie off the straight segment that stands for it (a small part of a pixel).</summary>
        public const float Tolerance = 0.003f;

        // a run longer than this is cut, so checking a new point stays cheap
        private const int MaxRun = 128;

        private readonly MergedStroke _mesh;
        private readonly float _radius, _bottom, _top;
        private readonly List<Vector2> _run = [];
        private Vector2 _corner;
        private Vector2? _in;
        private int _tailMain, _tailShadow;

        public Band(MergedStroke mesh, Piece joint)
        {
            _mesh = mesh;
            (_radius, _bottom, _top) = (joint.Length / 2f, joint.Bottom, joint.Top);
            _corner = joint.At;
            (_tailMain, _tailShadow) = (mesh.Main.Count, mesh.Shadow.Count);
            WriteTail();
        }

        /// <summary>Whether a box and the joint after it continue this band: the box spans from the last joint to it, as wide and tall.</summary>
        public bool Takes(Piece link, Piece joint)
        {
            Vector2 last = _run.Count > 0 ? _run[^1] : _corner;
            Vector2 d = joint.At - last;
            float len = d.Length();
            const float eps = 1e-3f;
            return MathF.Abs((joint.Length / 2f) - _radius) < 1e-4f && MathF.Abs(joint.Bottom - _bottom) < 1e-4f && MathF.Abs(joint.Top - _top) < 1e-4f
                && MathF.Abs(link.Width - (2f * _radius)) < 1e-4f && MathF.Abs(link.Bottom - _bottom) < 1e-4f && MathF.Abs(link.Top - _top) < 1e-4f
                && Vector2.Distance(link.At, (last + joint.At) / 2f) < eps && MathF.Abs(link.Length - len) < eps
                && (len < eps || MathF.Abs(Cross(link.Axis, d / len)) < eps);
        }

        public void Add(Vector2 p)
        {
            Vector2 last = _run.Count > 0 ? _run[^1] : _corner;
            if (Vector2.DistanceSquared(p, last) < 1e-10f)
            {
                return;
            }
            if (_run.Count > 0 && (_run.Count >= MaxRun || !Covers(p)))
            {
                // the run ends at its last point, which becomes a corner
                _mesh.Main.Truncate(_tailMain);
                _mesh.Shadow.Truncate(_tailShadow);
                Vector2 end = _run[^1];
                Vector2 dir = Vector2.Normalize(end - _corner);
                Turn(_corner, _in, dir);
                Segment(_corner, end);
                (_corner, _in) = (end, dir);
                _run.Clear();
                (_tailMain, _tailShadow) = (_mesh.Main.Count, _mesh.Shadow.Count);
            }
            _run.Add(p);
            _mesh.Main.Truncate(_tailMain);
            _mesh.Shadow.Truncate(_tailShadow);
            WriteTail();
        }

        // every point of the run lies along the segment from the corner to p
        private bool Covers(Vector2 p)
        {
            Vector2 d = p - _corner;
            float len = d.Length();
            if (len < 1e-6f)
            {
                return false;
            }
            d /= len;
            foreach (Vector2 q in _run)
            {
                Vector2 w = q - _corner;
                float along = Vector2.Dot(w, d);
                if (MathF.Abs(Cross(d, w)) > Tolerance || along < -Tolerance || along > len + Tolerance)
                {
                    return false;
                }
            }
            return true;
        }

        private void WriteTail()
        {
            if (_run.Count == 0)
            {
                Arc(_corner, new Vector2(1f, 0f), 2f * MathF.PI);
                return;
            }
            Vector2 end = _run[^1];
            Vector2 dir = Vector2.Normalize(end - _corner);
            Turn(_corner, _in, dir);
            Segment(_corner, end);
            Turn(end, dir, null);
        }

        /// <summary>The round outside of a turn at a corner; with no way in (or out) it is the half disc of an end.</summary>
        private void Turn(Vector2 at, Vector2? into, Vector2? outOf)
        {
            Vector2 a = into ?? -outOf!.Value, b = outOf ?? -into!.Value;
            Vector2 la = Left(a), lb = Left(b);
            float sweep = MathF.Atan2(Cross(la, lb), Vector2.Dot(la, lb));
            if (MathF.Abs(sweep) < 1e-3f)
            {
                return;
            }
            // the outside is the side the turn bulges to, between the two segments' edges
            Vector2 mid = Rotate(la, sweep / 2f);
            Vector2 from = Vector2.Dot(mid, a - b) >= 0f ? la : -la;
            Arc(at, from, sweep);
        }

        private void Arc(Vector2 at, Vector2 from, float sweep)
        {
            Write(_mesh.Main, Sides, tops: true);
            Write(_mesh.Shadow, ShadowSides, tops: false);

            void Write(GrowingTriangles to, int sides, bool tops)
            {
                int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / (2f * MathF.PI / sides) - 1e-3f));
                Vector3 up = Vector3.UnitY, centre = new(at.X, _top, at.Y);
                Vector2 u0 = from;
                for (int i = 1; i <= steps; i++)
                {
                    Vector2 u1 = Rotate(from, sweep * i / steps);
                    Vector3 n0 = new(u0.X, 0f, u0.Y), n1 = new(u1.X, 0f, u1.Y);
                    Vector3 p0 = centre + (n0 * _radius), p1 = centre + (n1 * _radius);
                    if (tops)
                    {
                        to.Tri(centre, up, p0, up, p1, up);
                    }
                    Vector3 drop = new(0f, _bottom - _top, 0f);
                    to.Quad(p0 + drop, n0, p1 + drop, n1, p1, n1, p0, n0);
                    u0 = u1;
                }
            }
        }

        private void Segment(Vector2 from, Vector2 to)
        {
            Vector2 side = Left(Vector2.Normalize(to - from)) * _radius;
            Vector3 n = new(side.X / _radius, 0f, side.Y / _radius), up = Vector3.UnitY;
            Vector3 T(Vector2 p, float y) => new(p.X, y, p.Y);
            Vector3 a = T(from + side, _top), b = T(to + side, _top), c = T(to - side, _top), d = T(from - side, _top);
            _mesh.Main.Quad(a, up, b, up, c, up, d, up);
            foreach (GrowingTriangles g in (ReadOnlySpan<GrowingTriangles>)[_mesh.Main, _mesh.Shadow])
            {
                Wall(g, a, b, n);
                Wall(g, d, c, -n);
            }

            void Wall(GrowingTriangles g, Vector3 p, Vector3 q, Vector3 normal)
            {
                Vector3 drop = new(0f, _bottom - _top, 0f);
                g.Quad(p + drop, normal, q + drop, normal, q, normal, p, normal);
            }
        }

        private static Vector2 Left(Vector2 d) => new(d.Y, -d.X);

        private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

        private static Vector2 Rotate(Vector2 v, float angle)
        {
            (float s, float c) = MathF.SinCos(angle);
            return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
        }
    }
}
