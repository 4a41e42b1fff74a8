/*
 * Checks where shadows may fall: first the boxes ShadowFootprints.Find fills in from caster boxes,
 * a light direction and the receivers' height range, then the batches that DrawList marks as
 * receivers in two levels. The Find tests are plain geometry and share one camera matrix and the
 * Inside helper. The level tests load a scene in a HeadlessHost, step it and only then collect.
 * The halves meet in the heights: Level5's receiver spans must come out near the -1 to 0 range
 * handed to Find.
 */
using System.Numerics;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one named collection one after another, which matters here because the
/// level tests read the static Camera.Main.
/// </summary>
[Collection("window")]
public sealed class ShadowFootprintsTests
{
    // GL space: a camera 20 up and 10 back, looking down at the field's middle, as a level's
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(new Vector3(0, 20, 10), Vector3.Zero, Vector3.UnitY) * GlSpace.Perspective(60f, 540f / 960f, 0.3f, 500f);

    /// <summary>
    /// Edges count as inside, and an empty list holds no point, so a "not inside" check means
    /// something only once Find has returned true.
    /// </summary>
    private static bool Inside(List<(Vector3 Min, Vector3 Max)> boxes, Vector3 p) =>
        boxes.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z);

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.5f, -1f, 0.3f)]
    [InlineData(-1.5f, -1f, 0.8f)]
    public void EveryPointTheSunCarriesACornerTo_LiesInAFootprint_FarGroundInNone(float x, float y, float z)
    {
        Vector3 light = Vector3.Normalize(new Vector3(x, y, z));
        (Vector3, Vector3)[] casters = [(new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 1.8f, 0.3f)), (new Vector3(3f, 0f, -6f), new Vector3(3.5f, 0.6f, 6f))];
        var boxes = new List<(Vector3 Min, Vector3 Max)>();

        Assert.True(ShadowFootprints.Find(casters, light, -1f, 0f, 0.1f, ViewProjection, boxes));

        foreach ((Vector3 min, Vector3 max) in casters)
        {
            // The bits of i choose min or max per axis: i = 5 (binary 101) gives max.X, min.Y,
            // max.Z.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                // where the corner's shadow meets the receivers' top and bottom
                foreach (float h in new[] { 0f, -1f })
                {
                    // Slides the corner along the light until its height is h. For light (0.5, -1,
                    // 0.3) and a corner at 1.8, the hit at height 0 lies 0.9 further in x and 0.54
                    // in z; the light's length cancels out.
                    Vector3 hit = corner + (light * ((corner.Y - h) / -light.Y));
                    Assert.True(Inside(boxes, hit), $"the shadow of {corner} at height {h} ({hit}) is outside every footprint");
                }
            }
        }
        // This point catches casters merged too eagerly: under the third light one box round both
        // shadows would span about x -4.5 to 3.5 and z -6 to 7.3 and hold it, while neither shadow
        // reaches it.
        Assert.False(Inside(boxes, new Vector3(-4f, 0f, 6f)));
    }

    [Fact]
    public void AFiguresPartsShareOneFootprint_TwoFarCastersKeepTheirOwn_ABoxUnderTheGroundCastsNone()
    {
        var parts = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 12; i++)
        {
            // head, hands, body: small boxes around one spot
            var c = new Vector3(0.1f * (i % 3), 0.15f * i, 0.1f * (i % 2));
            // Each part is 0.3 wide and its centre is 0.15 above the last, so neighbours overlap
            // and their shadows run together.
            parts.Add((c - new Vector3(0.15f), c + new Vector3(0.15f)));
        }
        parts.Add((new Vector3(5f, 0f, 5f), new Vector3(5.5f, 1f, 5.5f)));
        // Its top, at -2, is below the lowest receiver height of -1, so its shadow can't land on
        // any receiver.
        parts.Add((new Vector3(-2f, -3f, 0f), new Vector3(-1f, -2f, 1f)));
        var boxes = new List<(Vector3 Min, Vector3 Max)>();

        Assert.True(ShadowFootprints.Find(parts, new Vector3(0.3f, -1f, 0.2f), -1f, 0f, 0.1f, ViewProjection, boxes));

        Assert.Equal(2, boxes.Count);
        Assert.False(Inside(boxes, new Vector3(-1.5f, -0.5f, 0.5f)));
    }

    [Fact]
    public void ALowSun_OrAShadowReachingPastTheEye_HasNoBound()
    {
        (Vector3, Vector3)[] figure = [(new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 1.8f, 0.3f))];
        // the camera looks steeply down: ground behind it starts some 50 units back
        (Vector3, Vector3)[] behind = [(new Vector3(-1f, 0f, 60f), new Vector3(1f, 2f, 62f))];
        var boxes = new List<(Vector3 Min, Vector3 Max)>();

        // This light moves 10 units sideways for each unit down, so the 1.8 high figure's shadow
        // would run 28 units before reaching height -1.
        Assert.False(ShadowFootprints.Find(figure, Vector3.Normalize(new Vector3(1f, -0.1f, 0f)), -1f, 0f, 0.1f, ViewProjection, boxes));
        Assert.False(ShadowFootprints.Find(behind, -Vector3.UnitY, -1f, 0f, 0.1f, ViewProjection, boxes));
    }

    [Fact]
    public void TheFieldAndTheLandReceive_AFiguresUnshadowedPartsDoNot()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [Strokeguard.Game.GameAssembly.Assembly],
            ScreenSize = new Vector2(540, 960),
        });
        host.LoadScene("Level5");
        host.Step(2);
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 540f / 960f));

        Assert.Contains(list.Batches, b => b.Key.Receiver && b.Key.Surface == SurfaceLook.Ground && b.Value.Count == 1);
        // This holds for Level5 only; Level8's water is a receiver and transparent too.
        Assert.All(list.Batches.Where(b => b.Key.Receiver), b => Assert.True(!b.Key.Casts && !b.Key.Transparent && !b.Key.Unlit));
        // Level5's figures have parts that cast no shadow; they stay ordinary
        Assert.Contains(list.Batches, b => !b.Key.Receiver && !b.Key.Casts && !b.Key.Transparent && b.Value.Count > 0);
        (float low, float high) = list.ReceiverSpans.Values.Aggregate((a, b) => (MathF.Min(a.Low, b.Low), MathF.Max(a.High, b.High)));
        // Aggregate throws on an empty sequence, so a level without receiver spans fails before
        // this check.
        Assert.InRange(high, -0.05f, 0.05f);
        Assert.InRange(low, -1.1f, -0.9f);
    }

    [Fact]
    public void ARiverReceives_ItsShadowsTakenWithinTheFootprintsAsTheField()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(DesktopProcess.RepositoryRoot, "content"),
            Assemblies = [Strokeguard.Game.GameAssembly.Assembly],
            ScreenSize = new Vector2(540, 960),
        });
        host.LoadScene("Level8");
        host.Step(2);
        var list = new DrawList();
        list.Collect(host.Runtime, FrameView.For(Camera.Main, 540f / 960f));

        KeyValuePair<BatchKey, List<InstanceData>> water = Assert.Single(list.Batches, b => b.Key.Surface == SurfaceLook.Water && b.Value.Count > 0);
        Assert.True(water.Key.Receiver && water.Key.Transparent && !water.Key.Casts);
        // its heights bound the footprints with the field's
        Assert.True(list.ReceiverSpans.ContainsKey(water.Key));
    }
}
