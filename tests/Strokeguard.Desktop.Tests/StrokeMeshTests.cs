/*
 * Checks the merged stroke mesh against the separate pieces that the game's drawing code lays.
 * Strokes are built in a headless host by drawStart and addPosition, StrokeMesh turns one into a
 * MergedStroke, and AssertSameFootprint compares its triangles with outlines computed from the
 * child pieces. The growth and lift tests read the MergedStroke's key and dirty range to see when
 * it is rebuilt and how much is sent again. The window test runs the desktop program on a scripted
 * drag, replays that drag headless to learn where the pieces lie, and looks for them in the
 * screenshots.
 */
using System.Globalization;
using System.Numerics;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>The merged stroke against the pieces the game lays: the same footprint, growing at its end, one body after lift-off.</summary>
[Collection("window")]
public sealed class StrokeMeshTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The 540 x 960 screen has the same aspect that
    /// the lift test passes to FrameView.For.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [GameAssembly.Assembly],
            ScreenSize = new Vector2(540, 960),
        });
        host.LoadScene("Sandbox");
        return host;
    }

    // the game's own stroke: its template and pieces, laid by its drawing code
    private static DrawObj NewStroke(IReadOnlyList<Vector3> points)
    {
        // The first point goes to drawStart and the rest to addPosition, so the list needs at
        // least one point. With a single point, as in "tap", addPosition is not called at all.
        DrawObj stroke = GameObject.Instantiate(Resources.Load<GameObject>("Draw/DrawObj")!).GetComponent<DrawObj>()!;
        stroke.drawStart(points[0]);
        foreach (Vector3 p in points.Skip(1))
        {
            stroke.addPosition(p);
        }
        return stroke;
    }

    /// <summary>
    /// Spreads n values of t evenly from 0 to 1, both ends included, by dividing by n - 1. With n =
    /// 120 the straight shape gets points 4 / 119, about 0.034, apart. n must be at least 2, since
    /// n = 1 divides zero by zero and gives NaN.
    /// </summary>
    private static List<Vector3> Line(int n, Func<float, Vector3> at) => [.. Enumerable.Range(0, n).Select(i => at(i / (float)(n - 1)))];

    /// <summary>
    /// The number is the most vertices that the band and its shadow may each have; 0 sets no limit.
    /// </summary>
    public static TheoryData<string, int> Shapes => new()
    {
        { "straight", 150 },
        { "half circle", 0 },
        { "scribble back and forth", 0 },
        { "zigzag", 0 },
        { "wobbling hand", 0 },
        { "tap", 0 },
        { "three points", 0 },
    };

    /// <summary>
    /// Integer division picks the pass and the remainder the place along it. In the scribble, i =
    /// 39 gives z = 1.95 on pass 0 and i = 40 gives z = 1.95 on pass 1, so the turn is a sidestep
    /// of 0.05 in x. The zigzag does the same in runs of six, while x advances 0.1 with every
    /// point.
    /// </summary>
    private static List<Vector3> ShapePoints(string shape) => shape switch
    {
        "straight" => Line(120, t => new Vector3(0f, 0f, 4f * t)),
        "half circle" => Line(90, t => new Vector3(MathF.Cos(MathF.PI * t), 0f, MathF.Sin(MathF.PI * t))),
        // passes along one line that turn right round, a little apart, as the bench draws it
        "scribble back and forth" => [.. Enumerable.Range(0, 120).Select(i => new Vector3(0.05f * (i / 40), 0f, (i / 40) % 2 == 0 ? 0.05f * (i % 40) : 1.95f - (0.05f * (i % 40))))],
        "zigzag" => [.. Enumerable.Range(0, 60).Select(i => new Vector3(0.1f * i, 0f, (i / 6) % 2 == 0 ? 0.1f * (i % 6) : 0.5f - (0.1f * (i % 6))))],
        "tap" => [new Vector3(0.3f, 0f, 0.2f)],
        "three points" => [new Vector3(0f, 0f, 0f), new Vector3(0.1f, 0f, 0.05f), new Vector3(0.1f, 0f, 0.2f)],
        "wobbling hand" => Line(100, t => new Vector3(2f * t, 0f, 0.15f * MathF.Sin(23f * t) + 0.02f * MathF.Sin(97f * t))),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Each shape is merged once, from all its pieces together; growth point by point is tested
    /// separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Band_CoversWhatThePiecesCover(string shape, int mostVertices)
    {
        using HeadlessHost host = Host();
        DrawObj stroke = NewStroke(ShapePoints(shape));
        host.Step();
        var meshes = new StrokeMesh();
        // Checked before merging, so a stroke that is not recognised fails here with its piece
        // count instead of as a wrong outline later.
        Assert.True(meshes.IsStroke(stroke.GameObject, out _, out _), $"{shape}: {stroke.Transform.ChildCount} pieces");

        MergedStroke merged = meshes.Merged(stroke.GameObject);

        AssertSameFootprint(stroke.GameObject, merged, shape);
        if (mostVertices > 0)
        {
            // a straight run is one segment, however many pieces lie along it
            Assert.InRange(merged.Main.Count, 1, mostVertices);
            // The shadow has its own vertices, so it needs its own limit.
            Assert.InRange(merged.Shadow.Count, 1, mostVertices);
        }
    }

    /// <summary>
    /// Starts from 40 points and adds the other 160 one at a time, merging after each. The same
    /// MergedStroke must come back each time, with only its tail marked as changed.
    /// </summary>
    [Fact]
    public void GrowingStroke_UploadsOnlyItsEnd_APieceDestroyedRebuildsFromThePiecesLeft()
    {
        using HeadlessHost host = Host();
        List<Vector3> points = Line(200, t => new Vector3(3f * t, 0f, 0.4f * MathF.Sin(5f * t)));
        DrawObj stroke = NewStroke(points[..40]);
        var meshes = new StrokeMesh();
        MergedStroke merged = meshes.Merged(stroke.GameObject);
        int largestRewrite = 0;
        foreach (Vector3 p in points[40..])
        {
            // Marks the vertices so far as sent, so that DirtyFrom below reports just what the
            // next point changes.
            merged.Main.Uploaded();
            int before = merged.Main.Count;
            // Copied before the point is added, because the merged stroke is changed in place and
            // its old positions could not be read afterwards.
            Vector3[] kept = [.. Enumerable.Range(0, before).Select(merged.Main.Position)];
            stroke.addPosition(p);
            Assert.Same(merged, meshes.Merged(stroke.GameObject));
            // The first vertex that must be sent again; those before it are compared with the
            // copy. It has to stay within the old count, or kept[i] would run past its end.
            int from = merged.Main.DirtyFrom;
            // Vertices from the dirty start to the end are what an upload would send. The largest
            // such run over all 160 points is limited below, so the cost of a point does not grow
            // with the stroke.
            largestRewrite = Math.Max(largestRewrite, merged.Main.Count - from);
            Assert.True(from > 0, $"the whole stroke rewritten at {merged.Main.Count} vertices");
            // what is not rewritten is what the GPU already has
            Assert.All(Enumerable.Range(0, from), i => Assert.Equal(kept[i], merged.Main.Position(i)));
        }
        // the round end, the segment that grows and the turn before it
        Assert.InRange(largestRewrite, 1, 250);
        AssertSameFootprint(stroke.GameObject, merged, "grown");

        // Kept as a number, because the merge after the Destroy may hand back the same object with
        // a new key.
        long key = merged.Key;
        // A piece from the middle, so the change cannot be handled by extending the end. The new
        // key and a dirty start of 0 show that the whole mesh is to be sent again.
        GameObject.Destroy(stroke.Transform.GetChild(101).GameObject);
        host.Step();
        MergedStroke after = meshes.Merged(stroke.GameObject);
        Assert.NotEqual(key, after.Key);
        Assert.Equal(0, after.Main.DirtyFrom);
        AssertSameFootprint(stroke.GameObject, after, "a piece destroyed");
    }

    /// <summary>
    /// Follows one stroke through lift-off and movement while the other one grows, and uses the
    /// keys to tell which mesh was rebuilt.
    /// </summary>
    [Fact]
    public void LiftedStroke_MovesAsOneInstance_WithoutRebuilding_TwoStrokesKeepTheirOwnMeshes()
    {
        using HeadlessHost host = Host();
        DrawObj first = NewStroke(Line(40, t => new Vector3(-1f, 0f, 2f * t)));
        DrawObj second = NewStroke(Line(40, t => new Vector3(1f, 0f, 2f * t)));
        host.Step();
        var meshes = new StrokeMesh();
        // The list shares this StrokeMesh, so the merged strokes fetched below are the very
        // objects in its batch keys and can be found by reference.
        var list = new DrawList(meshes);
        FrameView view = FrameView.For(Camera.Main, 540f / 960f);
        list.Collect(host.Runtime, view);
        MergedStroke a = meshes.Merged(first.GameObject), b = meshes.Merged(second.GameObject);
        // Exactly one batch per stroke: a stroke missing from the list fails here, and so does one
        // split over several batches.
        Assert.All(new[] { a, b }, m => Assert.Single(list.Batches, x => ReferenceEquals(x.Key.Mesh.Merged, m)));
        Assert.NotSame(a, b);

        long keyA = a.Key, keyB = b.Key;
        // Only the second stroke gets a point, so its key must change while the first one's stays.
        second.addPosition(new Vector3(1.2f, 0f, 2.2f));
        list.Collect(host.Runtime, view);
        Assert.Equal(keyA, a.Key);
        Assert.NotEqual(keyB, b.Key);

        first.active();
        Rigidbody body = first.GameObject.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(2f, 0f, 1f);
        host.Step(20);
        list.Collect(host.Runtime, view);
        // Twenty steps of movement leave the key as it was: the motion is carried by the
        // instance's model matrix and not by new vertices.
        Assert.Equal(keyA, a.Key);
        InstanceData drawn = Assert.Single(list.Batches.Single(x => ReferenceEquals(x.Key.Mesh.Merged, a)).Value);
        Vector3 at = body.DrawPose.Position;
        Assert.True(at.X > -0.5f, $"the body moved: {at}");
        // The expected place is the body's draw pose turned into GL space, since the model matrix
        // is in that space.
        Assert.True(Vector3.Distance(GlSpace.Point(at), drawn.Model.Translation) < 1e-4f, $"{drawn.Model.Translation} for {at}");
    }

    /// <summary>
    /// Compares real screenshots, taken half way through the drag and at its end, with the piece
    /// positions from a headless replay of the same path.
    /// </summary>
    [WindowFact]
    public void WindowDrawsTheStrokeWhereItsPiecesLie_HalfWayAndGrownPastItsFirstBuffer()
    {
        // a wobbling stroke over Level5's open field with a turn right round, in reference points (1080 x 1920, y down)
        List<Vector2> path = [];
        for (int i = 0; i < 360; i++)
        {
            // leg rises from 0 to 1 over the first 60 % of the path and falls back to 0 over the
            // rest. At t = 0.3 it is 0.5, which puts x at 540 before the wobble; at t = 0.6 it is
            // 1 and x turns back at 750, while y keeps falling from 1500 to 850.
            float t = i / 359f, leg = t < 0.6f ? t / 0.6f : (1f - t) / 0.4f;
            path.Add(new Vector2(330f + (420f * leg) + (40f * MathF.Sin(31f * t)), 1500f - (650f * t)));
        }
        string dir = Directory.CreateTempSubdirectory("strokeguard-strokewin").FullName;
        try
        {
            // The drag starts at frame 30 and moves one point per frame, so the first shot comes
            // at frame 210 and the run ends at frame 390.
            const int from = 30, half = 180;
            string script = System.IO.Path.Combine(dir, "stroke.script");
            // The invariant culture keeps the decimal point a point on any machine, as a comma
            // would change the script's numbers. Coordinates are rounded to a tenth of a point
            // here, while the replay below uses them unrounded.
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture,
                $"{from} drag {string.Join(' ', path.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}")))}\n{from + half} shot {System.IO.Path.Combine(dir, "half.png")}\n"));
            // the last frame is the last move: the pointer is still down, so the camera has not moved
            DesktopProcess.Result r = DesktopProcess.Run(
                ["--scene", "Level5", "--script", script, "--screenshot", System.IO.Path.Combine(dir, "grown.png"), "--frames", (from + path.Count).ToString(CultureInfo.InvariantCulture),
                 "--size", "540x960", "--data-dir", System.IO.Path.Combine(dir, "data")], underXvfb: true, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");

            // the same drag played headless lays the same pieces
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ContentRoot = System.IO.Path.Combine(DesktopProcess.RepositoryRoot, "content"),
                Assemblies = [GameAssembly.Assembly],
                ScreenSize = new Vector2(1080, 1920),
            });
            host.LoadScene("Level5");
            host.Step(from);
            // The script's y runs down and the host's runs up, so 1500 becomes 420.
            List<Vector2> screen = [.. path.Select(p => new Vector2(p.X, 1920f - p.Y))];
            // The pointer stays down, so the stroke is still being drawn when it is compared and
            // the loop below can carry on with it.
            host.DrawScreen(screen[..half], release: false);
            AssertStrokeShows(host, Png.Read(System.IO.Path.Combine(dir, "half.png")), "half way");
            foreach (Vector2 p in screen[half..])
            {
                host.PointerMove(p);
                host.Step();
            }
            var meshes = new StrokeMesh();
            // Without this the second picture could pass with a stroke that never needed a larger
            // buffer.
            Assert.True(meshes.Merged(GameObject.FindObjectOfType<DrawObj>()!.GameObject).Main.Count > 1024, "the stroke outgrew its first GPU buffer");
            AssertStrokeShows(host, Png.Read(System.IO.Path.Combine(dir, "grown.png")), "grown");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // every joint's top shows the stroke's yellow (all but the last few, which the window may not have drawn yet),
    // and the ground far from every piece does not
    private static void AssertStrokeShows(HeadlessHost host, Png png, string what)
    {
        // The last condition asks for a clear gap between red and blue. (200, 150, 50) passes,
        // while (160, 110, 100) meets the first three limits and fails on the gap.
        static bool Yellow((byte R, byte G, byte B) c) => c.R > 150 && c.G > 100 && c.B < 110 && c.R > c.B + 100;
        (int X, int Y) Pixel(Vector3 world)
        {
            // Goes from the host's 1080 x 1920 screen with y up to picture pixels with y down. In
            // a 540 x 960 picture the point (540, 480) lands on pixel (270, 720).
            Vector2 s = host.WorldToScreen(world);
            return ((int)MathF.Round(s.X * png.Width / 1080f), (int)MathF.Round((1920f - s.Y) * png.Height / 1920f));
        }
        Strokeguard.Engine.Transform stroke = GameObject.FindObjectOfType<DrawObj>()!.Transform;
        // The cylinders are the joints; the other children are the segments between them and are
        // not sampled.
        List<Vector3> joints = [.. stroke.Children.Where(c => c.GameObject.GetComponent<MeshRenderer>()!.Mesh == PrimitiveMesh.Cylinder).Select(c => c.Position)];
        Assert.True(joints.Count > 100, $"{what}: {joints.Count} joints");
        // Half of the first child's height, used for every joint, so the pieces must share one
        // height.
        float top = stroke.GetChild(0).LossyScale.Y / 2f;
        List<string> missing = [.. joints.SkipLast(3).Select(j => Pixel(j + new Vector3(0f, top, 0f))).Where(p => !Yellow(png[p.X, p.Y])).Select(p => $"{p} {png[p.X, p.Y]}")];
        Assert.True(missing.Count == 0, $"{what}: no stroke at {missing.Count} of {joints.Count} joints: {string.Join(", ", missing.Take(5))}");
        int far = 0;
        for (float x = -3f; x <= 3f; x += 0.25f)
        {
            for (float z = -2f; z <= 8f; z += 0.25f)
            {
                var ground = new Vector3(x, 0f, z);
                (int px, int py) = Pixel(ground);
                // Skips ground outside the picture or within 1.2 of a joint. The distance is
                // measured flat, in x and z, so the joints' height plays no part.
                if (px < 0 || py < 0 || px >= png.Width || py >= png.Height || joints.Min(j => Vector2.Distance(new(j.X, j.Z), new(x, z))) < 1.2f)
                {
                    continue;
                }
                far++;
                // Fails only when the pixel two to the right is yellow as well, so a lone yellow
                // pixel is let through. The Min keeps that second pixel inside the picture at its
                // right edge.
                Assert.False(Yellow(png[px, py]) && Yellow(png[Math.Min(px + 2, png.Width - 1), py]), $"{what}: the stroke's colour at {ground}, far from every piece");
            }
        }
        // Guards against a pass in which nearly all of the ground was skipped.
        Assert.True(far > 50, $"{what}: only {far} ground samples");
    }

    /// <summary>
    /// Samples the ground around the stroke: a point well inside some piece's outline lies under the band's top,
    /// one well outside all of them does not. Near the outline the band's polygon may differ by a little.
    /// </summary>
    private static void AssertSameFootprint(GameObject stroke, MergedStroke merged, string what)
    {
        const float margin = 0.012f;
        List<(Vector2 A, Vector2 B, Vector2 C)> tops = [];
        float top = float.MinValue, bottom = float.MaxValue, lowestTop = float.MaxValue;
        // Each three vertices in a row make one triangle; there is no index list.
        for (int i = 0; i + 2 < merged.Main.Count; i += 3)
        {
            for (int k = i; k < i + 3; k++)
            {
                bottom = MathF.Min(bottom, merged.Main.Position(k).Y);
                Assert.True(merged.Main.Normal(k).Y > -0.5f, $"{what}: an underside at {merged.Main.Position(k)}");
            }
            // The first vertex's normal decides for the whole triangle. Above 0.99 means within
            // about 8 degrees of straight up, which leaves the side walls out of the covered area.
            if (merged.Main.Normal(i).Y > 0.99f)
            {
                Vector3 a = merged.Main.Position(i), b = merged.Main.Position(i + 1), c = merged.Main.Position(i + 2);
                tops.Add((new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z)));
                top = MathF.Max(top, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                lowestTop = MathF.Min(lowestTop, MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            }
        }
        // the pieces' outlines (GL space: z turned) and their common height
        List<Func<Vector2, float>> outlines = [];
        float pieceTop = float.MinValue, pieceBottom = float.MaxValue;
        foreach (Strokeguard.Engine.Transform p in stroke.Transform.Children)
        {
            // Uses the pieces' local poses, since the merged vertices are compared relative to the
            // stroke and not to the world.
            Vector3 c = GlSpace.Point(p.LocalPosition), s = p.LocalScale;
            pieceTop = MathF.Max(pieceTop, c.Y + (s.Y / 2f));
            pieceBottom = MathF.Min(pieceBottom, c.Y - (s.Y / 2f));
            var centre = new Vector2(c.X, c.Z);
            if (p.GameObject.GetComponent<MeshRenderer>()!.Mesh == PrimitiveMesh.Cylinder)
            {
                // Signed distance to a circle whose diameter is the x scale, negative inside. With
                // a scale of 0.2, a point 0.15 from the centre gives 0.05.
                outlines.Add(q => Vector2.Distance(q, centre) - (s.X / 2f));
            }
            else
            {
                // The piece's own x axis, rotated and turned into GL space, then flattened to the
                // ground. It gives the direction in which the box's length is measured.
                Vector3 x3 = GlSpace.Point(Vector3.Transform(Vector3.UnitX, p.LocalRotation));
                var along = Vector2.Normalize(new Vector2(x3.X, x3.Z));
                var across = new Vector2(along.Y, -along.X);
                // The larger overshoot along the two axes, negative only when the point is within
                // both. With half sizes 0.5 and 0.1, a point 0.3 along and 0.15 across gives
                // max(-0.2, 0.05) = 0.05, so it is outside.
                outlines.Add(q => MathF.Max(MathF.Abs(Vector2.Dot(q - centre, along)) - (s.X / 2f), MathF.Abs(Vector2.Dot(q - centre, across)) - (s.Z / 2f)));
            }
        }
        Assert.Equal(pieceTop, top, 3);
        // The highest and the lowest top vertex both match the pieces, so the top is flat and not
        // merely right at its peak.
        Assert.Equal(pieceTop, lowestTop, 3);
        Assert.Equal(pieceBottom, bottom, 3);

        (Vector3 centreOf, Vector3 extents) = merged.Bounds;
        int inside = 0;
        // The grid reaches 0.1 past the bounds, so it also samples points that the band must leave
        // uncovered.
        for (float x = centreOf.X - extents.X - 0.1f; x <= centreOf.X + extents.X + 0.1f; x += 0.017f)
        {
            for (float z = centreOf.Z - extents.Z - 0.1f; z <= centreOf.Z + extents.Z + 0.1f; z += 0.017f)
            {
                var q = new Vector2(x, z);
                // The smallest distance stands for all the pieces joined: it is negative as soon
                // as one piece contains the point. A stroke without pieces would make Min throw.
                float d = outlines.Min(f => f(q));
                if (MathF.Abs(d) < margin)
                {
                    continue;
                }
                bool covered = tops.Exists(t => InTriangle(q, t.A, t.B, t.C));
                Assert.True(covered == d < 0f, $"{what}: ({x:F3}, {z:F3}) is {(d < 0f ? "inside" : "outside")} the pieces by {MathF.Abs(d):F3} but {(covered ? "under" : "not under")} the band");
                inside += d < 0f ? 1 : 0;
            }
        }
        Assert.True(inside > 50, $"{what}: only {inside} samples inside");
    }

    /// <summary>
    /// Works for either winding, and a point on an edge counts as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Positive when p lies to the left of the line from a to b, with x to the right and y up:
        // a = (0, 0), b = (1, 0), p = (0, 1) gives 1. It is zero on the line.
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        // Outside means that both signs occur among the three sides; a zero counts as neither.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
