/*
 * Checks how laser beams find their end and what they derive from it: particle count, shader
 * values, line points and hit effects. Particle beams are put together by hand, while the line
 * beams are spawned from templates through HazardWorld. A test creates the headless host, places
 * walls at known distances, steps the host so the beam measures them, and reads the results. The
 * expected particle counts follow one rule: distance divided by twice the scale, rounded up.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// reach the engine through static calls such as Resources.Load.
/// </summary>
[Collection("engine")]
public sealed class BeamTests
{
    // a wall whose near face lies at the given distance ahead (+z) of a beam at the origin
    private static void WallAt(float distance, string layer = "Default") =>
        HazardWorld.Box("Wall", new Vector3(0f, 0f, distance + 0.5f), new Vector3(4f, 4f, 1f), layer);

    /// <summary>
    /// The beam gets its values before AddComponent takes it, so code that runs on attachment
    /// already sees laserScale and MaxLength.
    /// </summary>
    private static Kzaro_Laser2_Enemy EnemyBeam(float scale, float maxLength = 20f)
    {
        var go = new GameObject("Beam");
        go.AddComponent<ParticleSystem>().PlayOnAwake = false;
        go.AddComponent<ParticleSystemRenderer>().Material.Shader = ParticleBeam.BeamShader;
        var beam = new Kzaro_Laser2_Enemy { laserScale = scale, MaxLength = maxLength };
        go.AddComponent(beam);
        return beam;
    }

    /// <summary>
    /// With scale 1 a particle covers 2 units: 4 / 2 gives exactly 2, 4.1 / 2 = 2.05 gives 3, and
    /// 0.5 / 2 = 0.25 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 3)]
    [InlineData(4f, 2)]
    [InlineData(4.1f, 3)]
    [InlineData(0.5f, 1)]
    public void ParticleBeam_UsesEnoughParticlesToCoverTheDistance_WhenItHitsAWall(float distance, int expected)
    {
        using HeadlessHost host = GameHost.Create();
        WallAt(distance);
        Kzaro_Laser2_Enemy beam = EnemyBeam(1f);
        host.Step(2);

        Assert.Equal(expected, beam.particleCount);
        Assert.Equal(expected, beam.laserPS!.ParticleCount);
        Assert.Equal(distance, beam.laserMat!.GetFloat("_Distance"), 3);
        Assert.Equal(1f, beam.laserMat.GetFloat("_Scale"));
        Assert.Equal(new Vector4(0f, 0f, distance, 0f), beam.laserMat.GetVector("_EndPoint"));
        // particles sit every 2 x scale along the beam, stretched along it
        Assert.Equal(new Vector3(0f, 0f, 2f * (expected - 1)), beam.particlesPositions[expected - 1]);
        Assert.Equal(new Vector3(0.001f, 0.001f, 2f), beam.particles[0].Size3D);
    }

    [Fact]
    public void EnemyBeam_PassesNoDrawObjects_AndStopsAtTheStroke()
    {
        using HeadlessHost host = GameHost.Create();
        // The near faces of the three obstacles lie at z = 2, 6 (6.25 - 0.25) and 9. An end at 6
        // proves both that NoDraw is skipped and that DRAW blocks; at scale 0.5 a particle covers
        // 1 unit, hence 6 particles.
        WallAt(2f, "NoDraw");
        // a stroke piece: the stroke's pieces are on layer DRAW
        HazardWorld.Box("Piece", new Vector3(0f, 0f, 6.25f), new Vector3(4f, 1f, 0.5f), "DRAW");
        WallAt(9f);
        Kzaro_Laser2_Enemy beam = EnemyBeam(0.5f);
        host.Step(2);

        Assert.Equal(6f, beam.laserMat!.GetFloat("_Distance"), 3);
        Assert.Equal(6, beam.particleCount);
    }

    [Fact]
    public void EnemyBeam_ReachesItsFullLength_OnAMiss_AndDissolvesAfterDisablePrepare()
    {
        using HeadlessHost host = GameHost.Create();
        Kzaro_Laser2_Enemy beam = EnemyBeam(1f, maxLength: 7f);
        host.Step(2);
        Assert.Equal(7f, beam.laserMat!.GetFloat("_Distance"), 3);
        Assert.Equal(4, beam.particleCount);

        beam.DisablePrepare();
        // A beam that still measured would now report 1 instead of 7.
        WallAt(1f);
        // Six steps at five per second make 0.5 when a step is 1/60 s, so the expected dissolve
        // depends on the step length.
        host.Step(6);
        // frozen: the new wall is not seen, and the dissolve runs at five per second
        Assert.Equal(7f, beam.laserMat.GetFloat("_Distance"), 3);
        Assert.Equal(0.5f, beam.laserMat.GetFloat("_Dissolve"), 2);
    }

    [Fact]
    public void PlaneBeam_AimsWhereItsForwardLineCrossesZZero()
    {
        using HeadlessHost host = GameHost.Create();
        var go = new GameObject("Beam");
        go.Transform.Position = new Vector3(0f, 3f, -4f);
        // The forward line runs from (0, 3, -4) to the origin, a 3-4-5 triangle, so it meets z = 0
        // after 5 units; 5 / 2 rounded up gives 3 particles.
        go.Transform.LookAt(new Vector3(0f, 0f, 0f));
        go.AddComponent<ParticleSystem>().PlayOnAwake = false;
        go.AddComponent<ParticleSystemRenderer>();
        var beam = new Kzaro_Laser2_new { laserScale = 1f };
        go.AddComponent(beam);
        host.Step(2);

        Assert.Equal(5f, beam.laserMat!.GetFloat("_Distance"), 3);
        Assert.Equal(3, beam.particleCount);
    }

    [Fact]
    public void LineFlash_SwitchesItselfOff_AfterTwoTenthsOfASecond()
    {
        using HeadlessHost host = GameHost.Create();
        GameObject flash = HazardWorld.Spawn("Laser/LineFlash", Vector3.Zero);
        Kzaro_Laser_gameLaser beam = flash.GetComponentInChildren<Kzaro_Laser_gameLaser>()!;
        LineRenderer line = beam.GetComponent<LineRenderer>()!;
        host.Step(3);
        Assert.True(line.Enabled);
        Assert.Equal(beam.Transform.Position + new Vector3(0f, 0f, 12f), line.GetPosition(1));
        Assert.Equal(12f, beam.Length.X, 3);

        // The two short runs end at about 0.15 s and 0.25 s, on either side of the switch-off at
        // 0.2 s.
        host.RunFor(0.1f);
        Assert.True(line.Enabled);
        host.RunFor(0.1f);
        Assert.False(line.Enabled);
        Assert.True(beam.UpdateSaver);
        host.RunFor(0.5f);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void AimedLine_StopsAtTheFirstObstacle_OnTheWayToItsTarget()
    {
        using HeadlessHost host = GameHost.Create();
        WallAt(3f);
        GameObject aimed = HazardWorld.Spawn("Laser/LineAimed", new Vector3(0f, 0f, -0.1f));
        Kzaro_Laser_new1 beam = aimed.GetComponentInChildren<Kzaro_Laser_new1>()!;
        var target = new GameObject("Target");
        // The target lies behind the wall's face at z = 3, so a line ending at 3 was cut by the
        // obstacle and not by the target.
        target.Transform.Position = new Vector3(0f, 0f, 8f);
        beam.GetComponent<LaserAim>()!.target = target.Transform;
        host.Step(3);

        LineRenderer line = beam.GetComponent<LineRenderer>()!;
        Assert.True(line.Enabled);
        Assert.Equal(3f, line.GetPosition(1).Z, 3);
        Assert.Equal(new Vector2(3f, 1f), line.Material.GetTextureScale("_MainTex"));
        Assert.Equal(1.5f, beam.Length.Z, 3);
    }

    private static GameObject Effect(string name)
    {
        // With PlayOnAwake off, IsPlaying turns true only if something starts the system, which is
        // what the hit and flash assertions rely on.
        var go = new GameObject(name);
        go.AddComponent(new ParticleSystem { PlayOnAwake = false });
        return go;
    }

    [Theory]
    [InlineData(false, false, false)] // the enemy beam flashes only while it hits something
    [InlineData(false, true, true)]
    [InlineData(true, false, true)] // the plane beam flashes every frame
    [InlineData(true, true, true)]
    public void ParticleBeams_PlaceTheHitEffect_AndFlashAsTheirKindDoes(bool plane, bool wall, bool flashes)
    {
        using HeadlessHost host = GameHost.Create();
        // On a miss the plane beam ends at z = 0, so it starts six units before it; the enemy beam
        // ends at its MaxLength of 10. With a wall 3 units ahead the effect belongs at -6 + 3 -
        // 0.25 = -3.25 or at 3 - 0.25 = 2.75.
        float start = plane ? -6f : 0f;
        if (wall)
        {
            WallAt(start + 3f);
        }
        var go = new GameObject("Beam");
        go.Transform.Position = new Vector3(0f, 0f, start);
        go.AddComponent<ParticleSystem>().PlayOnAwake = false;
        go.AddComponent<ParticleSystemRenderer>();
        GameObject hitFx = Effect("Hit"), flashFx = Effect("Flash");
        ParticleBeam beam = plane ? new Kzaro_Laser2_new() : new Kzaro_Laser2_Enemy { MaxLength = 10f };
        beam.HitEffect = hitFx;
        beam.FlashEffect = flashFx;
        beam.HitOffset = 0.25f;
        go.AddComponent(beam);
        host.Step(2);

        Assert.Equal(flashes, flashFx.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Equal(wall, hitFx.GetComponent<ParticleSystem>()!.IsPlaying);
        // on a hit the effect stands off the wall along its normal; on a miss it sits at the beam's end
        float end = wall ? start + 3f - 0.25f : plane ? 0f : 10f;
        Assert.Equal(end, hitFx.Transform.Position.Z, 3);
    }
}
