using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

[Collection("window")]
public sealed partial class ShadowUpdateTests
{
    private const int Size = 1024;

    // the sun straight down over a 20-unit square: a unit box at the origin covers about 51 texels a side
    private static readonly Matrix4x4 Sun =
        Matrix4x4.CreateLookAt(new Vector3(0, 20, 0), Vector3.Zero, -Vector3.UnitZ) * GlSpace.Orthographic(-10, 10, -10, 10, 0.1f, 40f);

    private static readonly (Vector3, Vector3) UnitBox = (Vector3.Zero, new Vector3(0.5f));

    private static BatchKey Batch(PrimitiveMesh kind) => new(new MeshRef(kind, null), false, false, false, true);

    private static InstanceData At(float x, float z) => new() { Model = Matrix4x4.CreateTranslation(x, 0, z), Color = Vector4.One };

    private static TexelRect RectAt(float x, float z) => TexelRect.Of(UnitBox, At(x, z).Model, Sun, Size);

    private static ShadowCasters Frame(ShadowCasters casters, params (BatchKey Key, InstanceData[] Instances)[] batches)
    {
        casters.Begin();
        foreach ((BatchKey key, InstanceData[] instances) in batches)
        {
            casters.Track(key, 0, instances, UnitBox, Sun, Size);
        }
        casters.End();
        return casters;
    }

    private static bool Covers(List<TexelRect> dirty, TexelRect r) =>
        dirty.Any(d => d.X0 <= r.X0 && d.Y0 <= r.Y0 && d.X1 >= r.X1 && d.Y1 >= r.Y1);

    [Fact]
    public void ACasterThatMovesCameOrWent_DirtiesItsOldAndNewTexels_OnesThatStayDirtyNothing()
    {
        BatchKey cubes = Batch(PrimitiveMesh.Cube), balls = Batch(PrimitiveMesh.Sphere);
        var casters = Frame(new ShadowCasters(), (cubes, [At(-5, -5), At(5, 5)]), (balls, [At(0, 0)]));

        // nothing changed
        Frame(casters, (cubes, [At(-5, -5), At(5, 5)]), (balls, [At(0, 0)]));
        Assert.Empty(casters.Dirty);

        // one cube moves: its old and new place, nothing near the ones that stayed
        Frame(casters, (cubes, [At(-5, -5), At(6, 5)]), (balls, [At(0, 0)]));
        Assert.True(Covers(casters.Dirty, RectAt(5, 5)) && Covers(casters.Dirty, RectAt(6, 5)), string.Join(" ", casters.Dirty));
        Assert.DoesNotContain(casters.Dirty, d => d.Meets(RectAt(-5, -5)) || d.Meets(RectAt(0, 0)));
        Assert.True(casters.MeetsDirty(cubes, 1) && !casters.MeetsDirty(cubes, 0) && !casters.MeetsDirty(balls, 0));
        // the two places overlap: one rectangle, so no texel is cleared twice
        Assert.Single(casters.Dirty);

        // the ball's batch goes: its texels
        Frame(casters, (cubes, [At(-5, -5), At(6, 5)]));
        Assert.True(Covers(casters.Dirty, RectAt(0, 0)));
        Assert.DoesNotContain(casters.Dirty, d => d.Meets(RectAt(-5, -5)) || d.Meets(RectAt(6, 5)));

        // a cube comes: its batch changed count, so all of it is drawn again
        Frame(casters, (cubes, [At(-5, -5), At(6, 5), At(0, 8)]));
        Assert.True(new[] { RectAt(-5, -5), RectAt(6, 5), RectAt(0, 8) }.All(r => Covers(casters.Dirty, r)));
    }

    [Fact]
    public void AMeshThatChangesOnlyWithinABox_DirtiesThatBox_OrAllOfItWhenItAlsoMoved()
    {
        BatchKey stroke = Batch(PrimitiveMesh.Cube);
        (Vector3, Vector3) grown = (new Vector3(2, 0, 0), new Vector3(2.5f, 0.5f, 0.5f));
        (Vector3, Vector3) tip = (new Vector3(4, 0, 0), new Vector3(0.5f));
        var casters = new ShadowCasters();
        casters.Begin();
        casters.Track(stroke, 1, [At(0, 0)], UnitBox, Sun, Size);
        casters.End();

        casters.Begin();
        casters.Track(stroke, 2, [At(0, 0)], grown, Sun, Size, tip);
        casters.End();
        TexelRect d = Assert.Single(casters.Dirty);
        Assert.Equal(TexelRect.Of(tip, Matrix4x4.Identity, Sun, Size), d);

        casters.Begin();
        casters.Track(stroke, 3, [At(1, 0)], grown, Sun, Size, tip);
        casters.End();
        Assert.True(Covers(casters.Dirty, TexelRect.Of(grown, At(0, 0).Model, Sun, Size)) && Covers(casters.Dirty, TexelRect.Of(grown, At(1, 0).Model, Sun, Size)));
    }

    [GeneratedRegex(@"shadow check: (\d+) partial updates compared with a whole redraw, (\d+) differed \((\d+) texels\)")]
    private static partial Regex CheckLine();

    /// <summary>
    /// Level5 played in the window with the depth map checked: after every partial update the map is read back,
    /// drawn whole for the same frame and read again. A stroke is drawn (its mesh grows each frame), lifts off, the
    /// figures run and the camera moves; the map must match every time, and an update that leaves out one caster
    /// must be seen to differ.
    /// </summary>
    [WindowFact]
    public void KeptShadowMap_EqualsAWholeRedraw_AfterEveryPartialUpdate_AndAMissedCasterIsCaught()
    {
        string dir = Directory.CreateTempSubdirectory("strokeguard-shadowcheck").FullName;
        try
        {
            string script = Path.Combine(dir, "drag.script");
            File.WriteAllText(script, "30 drag " + string.Join(' ', Enumerable.Range(0, 40).Select(i =>
                string.Create(CultureInfo.InvariantCulture, $"{300 + (i * 20)} {1250 + (i % 7 * 15)}"))) + "\n");
            (int Partial, int Wrong, long Texels)[] runs = [.. new[] { "", "miss" }.AsParallel().AsOrdered().Select(fault =>
            {
                DesktopProcess.Result r = DesktopProcess.Run(
                    ["--scene", "Level5", "--script", script, "--screenshot", Path.Combine(dir, $"shot{fault}.png"), "--frames", "260",
                     "--size", "540x960", "--data-dir", Path.Combine(dir, "data" + fault)], underXvfb: true, timeoutSeconds: 300,
                    environment: new Dictionary<string, string> { ["STROKEGUARD_SHADOW_CHECK"] = "1", ["STROKEGUARD_SHADOW_FAULT"] = fault });
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
                Match m = CheckLine().Match(r.Error);
                Assert.True(m.Success, $"no shadow check line: {r.Error}");
                return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            })];

            // most frames move some caster but not all: the idle figures, the stroke being drawn, the run after it
            Assert.True(runs[0].Partial >= 100, $"only {runs[0].Partial} partial updates");
            Assert.True(runs[0].Wrong == 0, $"{runs[0].Wrong} of {runs[0].Partial} partial updates left the map unlike a whole redraw ({runs[0].Texels} texels)");
            Assert.True(runs[1].Wrong > runs[1].Partial / 2, $"a missed caster went unseen: {runs[1].Wrong} of {runs[1].Partial} updates differed");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
