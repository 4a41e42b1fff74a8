using System.Numerics;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

[Collection("window")]
public sealed class DrawListTests
{
    private static HeadlessHost Host() => new(new HeadlessOptions
    {
        ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
        ScreenSize = new Vector2(540, 960),
    });

    [Fact]
    public void Pieces_ShareOneBatch_ThousandsOfChildren()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        var stroke = new GameObject("Stroke");
        for (int i = 0; i < 2000; i++)
        {
            var piece = new GameObject($"Piece {i}");
            piece.Transform.SetParent(stroke.Transform);
            piece.Transform.LocalPosition = new Vector3(i * 0.05f, 0.1f, 0f);
            piece.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
        }
        host.Step();
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 540f / 960f));

        List<InstanceData> pieces = Assert.Single(list.Batches, b => b.Key.Mesh.Kind == PrimitiveMesh.Cylinder && b.Value.Count >= 2000).Value;
        // the Sandbox's two posts are cylinders of the same look, so they ride in the same draw
        Assert.Equal(2002, pieces.Count);
        Assert.True(list.Batches.Count(b => b.Value.Count > 0) < 12, $"{list.Batches.Count} batches for a handful of looks");
    }

    [Fact]
    public void Instances_SitWhereTheEngineSaysMirroredOnce_ParentAndChild()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        MeshRenderer mr = child.AddComponent<MeshRenderer>();
        mr.Mesh = PrimitiveMesh.Cone;
        mr.Color = new Strokeguard.Engine.Color(0.1f, 0.2f, 0.3f);
        host.Step();
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));

        InstanceData cone = Assert.Single(list.Batches.Single(b => b.Key.Mesh.Kind == PrimitiveMesh.Cone).Value, i => i.Color.X == 0.1f);
        Vector3 engine = child.Transform.Position;
        // a yaw of 90 turns +z to +x in the engine, so the child sits at x = 3; GL space only negates z
        Assert.Equal(3f, engine.X, 3);
        Assert.True(Vector3.Distance(new Vector3(engine.X, engine.Y, -engine.Z), cone.Model.Translation) < 1e-4f, $"{cone.Model.Translation}");
        // the cone's tip (+y) still points up, and its local +z (engine forward) maps to the mirrored forward
        Vector3 forward = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, 0, -1), cone.Model));
        Vector3 engineForward = child.Transform.Forward;
        Assert.Equal(engineForward.X, forward.X, 3);
        Assert.Equal(-engineForward.Z, forward.Z, 3);
    }

    [Fact]
    public void Inactive_AndDisabled_AreNotDrawn()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));
        int before = list.InstanceCount;
        GameObject.Find("Man")!.SetActive(false);
        GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!.Enabled = false;
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));
        Assert.Equal(before - 3, list.InstanceCount);
    }
}
