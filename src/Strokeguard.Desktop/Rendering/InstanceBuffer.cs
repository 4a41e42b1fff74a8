using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// One batch's per-instance data kept on the GPU between frames, with a vertex array that draws it on its mesh: a
/// batch whose instances did not change since the last frame is drawn with nothing uploaded and no attribute set.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;

    private uint _vao;
    private uint _vbo;
    private int _capacity;
    private GpuMesh? _mesh;
    private InstanceData[] _kept = [];
    private int _count;

    /// <summary>Times the instances had to be uploaded (they changed, or the buffer was made anew).</summary>
    public int Uploads { get; private set; }

    /// <summary>Draws <paramref name="mesh"/> once per instance with whatever shader is enabled.</summary>
    public void Draw(GpuMesh mesh, ReadOnlySpan<InstanceData> instances)
    {
        if (instances.IsEmpty || mesh.VertexCount == 0)
        {
            return;
        }
        if (!ReferenceEquals(mesh, _mesh) || instances.Length > _capacity)
        {
            Build(mesh, instances.Length);
        }
        if (_count != instances.Length || !MemoryMarshal.AsBytes(instances).SequenceEqual(MemoryMarshal.AsBytes(_kept.AsSpan(0, _count))))
        {
            fixed (InstanceData* p = instances)
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, instances.Length * sizeof(InstanceData), 0);
            }
            instances.CopyTo(_kept);
            _count = instances.Length;
            Uploads++;
        }
        Rlgl.EnableVertexArray(_vao);
        mesh.DrawBound(instances.Length);
        Rlgl.DisableVertexArray();
    }

    // a vertex array over the mesh's vertices and a buffer with room for the instances (twice as many, to grow into)
    private void Build(GpuMesh mesh, int instances)
    {
        Release();
        _mesh = mesh;
        _capacity = Math.Max(16, instances * 2);
        _kept = new InstanceData[_capacity];
        _count = 0;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        mesh.BindVertices();
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(InstanceData), true);
        int stride = sizeof(InstanceData);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(GpuMesh.ModelAttribute + i, 4, GlFloat, false, stride, (int)(i * 16));
            Rlgl.EnableVertexAttribute(GpuMesh.ModelAttribute + i);
            Rlgl.SetVertexAttributeDivisor(GpuMesh.ModelAttribute + i, 1);
        }
        Rlgl.SetVertexAttribute(GpuMesh.ColorAttribute, 4, GlFloat, false, stride, 64);
        Rlgl.EnableVertexAttribute(GpuMesh.ColorAttribute);
        Rlgl.SetVertexAttributeDivisor(GpuMesh.ColorAttribute, 1);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexArray(_vao);
        }
        (_vao, _vbo, _capacity, _count, _mesh) = (0, 0, 0, 0, null);
    }

    public void Dispose() => Release();
}
