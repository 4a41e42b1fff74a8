/*
 * Checks what DrawList.Collect makes of a running scene: batches of mesh instances by look, the
 * part of them the view sees, laser beams and plain particle systems. Each test opens its own
 * HeadlessHost, loads a scene, sets up or changes objects through the engine's API and then
 * collects through a FrameView of the main camera. Collect reads the scene as it stands at the
 * call, so a test can move or switch off an object and collect again into the same list. Expected
 * positions are the engine's with z negated, because the list holds GL space.
 */
using System.Numerics;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// Camera.Main and GameObject.Find are static and reach whichever host is current.
/// </summary>
[Collection("window")]
public sealed class DrawListTests
{
    /// <summary>
    /// The 540 by 960 screen has the aspect 0.5625 that the tests hand to FrameView.For, so the
    /// screen and the view agree in shape.
    /// </summary>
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
            // The row runs to x = 1999 * 0.05 = 99.95. The count is read from Batches, which keeps
            // instances whether or not the view sees them.
            piece.Transform.LocalPosition = new Vector3(i * 0.05f, 0.1f, 0f);
            piece.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
        }
        host.Step();
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 540f / 960f));

        // Assert.Single returns the one match, so this fails both when the pieces are split over
        // smaller batches, where none reaches 2000, and when two batches are that large.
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
        // A z other than zero makes the mirroring visible: applied twice it would cancel out and
        // leave the cone at z = 3 instead of -3.
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The parent's yaw turns this offset of 2 along z into 2 along x, so the child stands at
        // (3, 2, 3) in the engine and is expected at (3, 2, -3) in the list.
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        MeshRenderer mr = child.AddComponent<MeshRenderer>();
        mr.Mesh = PrimitiveMesh.Cone;
        // Red 0.1 is the tag that picks this cone out of its batch below. The comparison there is
        // exact, so the colour has to reach the instance unchanged.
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
        // With the yaw of 90 this is about (1, 0, 0). TransformNormal leaves out the translation
        // and Normalize the scale, so the two directions compare directly.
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
        // Collecting into the same list has to start afresh; if it added to the earlier result,
        // the count would grow instead of falling.
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));
        // The ground's renderer accounts for one of the three, the man's parts for the other two.
        Assert.Equal(before - 3, list.InstanceCount);
    }

    [Fact]
    public void LaserBeamRenderer_IsOneBeamBetweenItsPoints_OrdinaryParticlesStay()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        var laser = new GameObject("Laser");
        ParticleSystem beamPs = laser.AddComponent<ParticleSystem>();
        // Without play on awake the system emits nothing by itself, so the row set below is all it
        // holds.
        beamPs.PlayOnAwake = false;
        ParticleSystemRenderer psr = laser.AddComponent<ParticleSystemRenderer>();
        psr.Material = new Material { Shader = "LaserBeam", Color = new Strokeguard.Engine.Color(1f, 0.1f, 0.2f) };
        var sparks = new GameObject("Sparks");
        ParticleSystem sparksPs = sparks.AddComponent<ParticleSystem>();
        // The step comes before the particles are put in, so no simulation ages or moves them
        // between filling and collecting.
        host.Step();

        Vector3 start = new(1f, 0.5f, 2f), end = new(1f, 0.5f, 8f);
        psr.Material.SetVector("_StartPoint", new Vector4(start, 0f));
        psr.Material.SetVector("_EndPoint", new Vector4(end, 0f));
        psr.Material.SetFloat("_Scale", 0.15f);
        psr.Material.SetFloat("_Dissolve", 0.4f);
        // the row of particles a beam lays out: many, tiny across, stretched along
        var row = new Particle[20];
        for (int i = 0; i < row.Length; i++)
        {
            // The last particle sits at z = 2 + 0.3 * 19 = 7.7, short of the end at 8. A beam that
            // ends at 8 must therefore take its end from _EndPoint, just as its width of 0.15
            // comes from _Scale and not from the particle size of 0.3.
            row[i] = new Particle { Position = start + new Vector3(0f, 0f, 0.3f * i), Lifetime = 1f, Size = 0.3f, Size3D = new Vector3(0.001f, 0.001f, 0.3f), Color = new Strokeguard.Engine.Color(1f, 0.1f, 0.2f) };
        }
        beamPs.SetParticles(row, row.Length);
        sparksPs.Emit(5);
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));

        BeamDraw beam = Assert.Single(list.Beams);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, -2f), beam.Start) < 1e-5f, $"{beam.Start}");
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, -8f), beam.End) < 1e-5f, $"{beam.End}");
        Assert.Equal(0.15f, beam.Width, 5);
        Assert.Equal(0.4f, beam.Dissolve, 5);
        Assert.Equal(new Vector4(1f, 0.1f, 0.2f, 1f), beam.Color);
        Assert.DoesNotContain(beamPs, list.Particles);
        Assert.Contains(sparksPs, list.Particles);

        // gone when its particles are, or its renderer is off
        psr.Enabled = false;
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));
        Assert.Empty(list.Beams);
        // With its renderer off the system counts as ordinary particles again, so it moves from
        // one list to the other and does not vanish.
        Assert.Contains(beamPs, list.Particles);
        psr.Enabled = true;
        // The renderer is on again here, so only the missing particles can explain the empty beam
        // list.
        beamPs.Clear();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));
        Assert.Empty(list.Beams);
    }

    [Fact]
    public void LevelThornBeam_DrawsOneBeamFromItsLens_OverTheSpikeBed()
    {
        // This test builds its own host because the level needs the game's assembly, which Host()
        // does not load.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [Strokeguard.Game.GameAssembly.Assembly],
            ScreenSize = new Vector2(540, 960),
        });
        host.LoadScene("Level4");
        host.Step(10);
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 0.5625f));

        BeamDraw beam = Assert.Single(list.Beams);
        // the beam at x -3.3 looks along +x from its lens, over the spikes (lower than it), to its reach of 1.9 (drawn with z turned)
        Assert.True(Vector3.Distance(new Vector3(-3.2f, 0.5f, -4f), beam.Start) < 1e-3f, $"{beam.Start}");
        // The lens is at x = -3.2, and -3.2 + 1.9 = -1.3. The end is allowed more slack than the
        // start.
        Assert.True(Vector3.Distance(new Vector3(-1.3f, 0.5f, -4f), beam.End) < 0.05f, $"{beam.End}");
    }

    [Fact]
    public void OutOfView_StaysForTheShadowPass_LeavesTheMainPass_FollowsMovesAndDestruction()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        FrameView view = FrameView.For(Camera.Main, 0.5625f);
        Vector3 focus = view.Focus();
        var box = new GameObject("Marker");
        MeshRenderer mr = box.AddComponent<MeshRenderer>();
        mr.Mesh = PrimitiveMesh.Cube;
        // No other instance is expected to have red 0.123, so the two counters below can find the
        // marker in any batch.
        mr.Color = new Strokeguard.Engine.Color(0.123f, 0.5f, 0.5f);
        host.Step();
        var list = new DrawList();
        // Both counters read the list as the latest Collect left it, so they have to be called
        // after it.
        int InBatches() => list.Batches.Values.Sum(l => l.Count(i => i.Color.X == 0.123f));
        int InSeen() => list.Seen.Values.Sum(l => l.Count(i => i.Color.X == 0.123f));

        // (where, scale, seen): GL z is the engine's turned
        (Vector3 At, float Scale, bool Seen)[] cases =
        [
            (new Vector3(focus.X, 0.5f, -focus.Z), 1f, true),
            (new Vector3(focus.X + 300f, 0.5f, -focus.Z), 1f, false),
            (new Vector3(focus.X, 0.5f, -focus.Z - 1000f), 1f, false),
            // far to the side, but so big that its edge reaches into the view
            (new Vector3(focus.X + 300f, 0.5f, -focus.Z), 700f, true),
        ];
        foreach ((Vector3 at, float scale, bool seen) in cases)
        {
            box.Transform.Position = at;
            // In the last case a cube one unit wide reaches 700 / 2 = 350 to each side, more than
            // its offset of 300, so it still covers the focus although its centre is far outside.
            box.Transform.LocalScale = new Vector3(scale);
            list.Collect(host.Runtime, view);
            Assert.True(InBatches() == 1, $"{at} x {scale}: every instance stays in its batch for the shadow pass");
            Assert.True(InSeen() == (seen ? 1 : 0), $"{at} x {scale}: seen {seen}");
        }

        // whatever was seen before is still drawn: the whole scene but the marker is the same either way
        int othersSeen = list.Seen.Values.Sum(l => l.Count) - InSeen();
        GameObject.Destroy(box);
        // The step lets the destruction take effect before the scene is collected again.
        host.Step();
        list.Collect(host.Runtime, view);
        Assert.Equal(0, InBatches() + InSeen());
        Assert.Equal(othersSeen, list.Seen.Values.Sum(l => l.Count));
    }

    [Fact]
    public void RoundMeshes_TakeCoarserDetailTheSmallerTheyShow_NeverWithoutTheViewsHeight()
    {
        using HeadlessHost host = Host();
        host.LoadScene("Sandbox");
        Camera cam = Camera.Main!;
        Vector3 eye = cam.Transform.Position, ahead = cam.Transform.Forward;
        // The distances must rise, because the order of the levels is checked against the order of
        // this array.
        float[] distances = [3f, 12f, 40f, 150f];
        var spheres = new List<MeshRenderer>();
        foreach (float d in distances)
        {
            var o = new GameObject($"Ball {d}");
            // Placing the balls along the camera's forward ray keeps each in the middle of the
            // view, so it lands in Seen, where its level is looked up.
            o.Transform.Position = eye + (ahead * d);
            o.Transform.LocalScale = new Vector3(0.3f);
            MeshRenderer mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = PrimitiveMesh.Sphere;
            mr.Material.Color = new Strokeguard.Engine.Color(0.9f, 0.1f, 0.1f);
            spheres.Add(mr);
        }
        host.Step();
        FrameView view = FrameView.For(cam, 540f / 960f);
        // An instance does not name its renderer, so the ball is found by its position in GL
        // space. The level is part of the batch key, so balls of different detail lie in different
        // batches.
        int DetailOf(DrawList list, MeshRenderer mr)
        {
            Vector3 at = GlSpace.Point(mr.Transform.Position);
            return list.Seen.Single(b => b.Key.Mesh.Kind == PrimitiveMesh.Sphere && b.Value.Any(i => Vector3.Distance(i.Model.Translation, at) < 1e-3f)).Key.Mesh.Detail;
        }

        var sized = new DrawList();
        // The third argument is the view's height in pixels, which the choice of a coarser level
        // needs; the second list goes without it and stays at level 0.
        sized.Collect(host.Runtime, view, 960);
        int[] details = [.. spheres.Select(s => DetailOf(sized, s))];
        var unsized = new DrawList();
        unsized.Collect(host.Runtime, view);

        // a ball close up keeps every facet; far off it takes the coarsest; the level never falls with distance
        Assert.Equal(0, details[0]);
        Assert.Equal(Primitives.CoarseLevels, details[^1]);
        // Order() gives a sorted copy, so equal neighbours pass: 0, 1, 1, 2 would do, 0, 2, 1, 2
        // would not.
        Assert.Equal(details.Order(), details);
        Assert.All(spheres, s => Assert.Equal(0, DetailOf(unsized, s)));
    }
}
