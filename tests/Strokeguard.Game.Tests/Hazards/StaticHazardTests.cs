/*
 * Tests the hazards that stay in place: thorns, the switch that raises hidden ones, water and the
 * transfer pad. They act on bodies that enter their area, so the tests drop, push or run something
 * into them and wait for the effect with RunUntil. Crate supplies loose bodies, and HazardWorld
 * supplies the figures and templates. Where a value should change only once, it is read again
 * after a second entry or a longer run.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

[Collection("engine")]
public sealed class StaticHazardTests
{
    /// <summary>
    /// The box is one unit before scaling, so its edge equals scale and its bottom lies half of
    /// that under the centre. More than one collider on the same body makes a trigger see that body
    /// enter more than once.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, float scale = 0.8f, float mass = 1f, bool gravity = true, int colliders = 1)
    {
        var go = new GameObject("Crate");
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(scale);
        for (int i = 0; i < colliders; i++)
        {
            go.AddComponent<BoxCollider>();
        }
        go.AddComponent<MeshRenderer>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    [Fact]
    public void Thorn_SparesTheDoorFigure_ButRaisedHiddenThornsKillIt()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (_, _, Door door) = HazardWorld.Level(host, new Vector3(-8f, 0f, -8f), new Vector3(0f, 0f, 0f));
        // Both sets of thorns lie under the door figure, so the quiet half second covers the plain
        // ones and the hidden ones while still lowered.
        HazardWorld.Spawn("Hazard/Thorns", Vector3.Zero).Transform.LocalScale = new Vector3(1.5f, 1f, 1.5f);
        TriggeredThorn hidden = HazardWorld.Spawn("Hazard/HiddenThorns", Vector3.Zero).GetComponent<TriggeredThorn>()!;
        host.RunFor(0.5f);
        Assert.False(door.isDead);

        hidden.onTriggered();
        Assert.True(host.RunUntil(() => door.isDead, 1f));
    }

    [Fact]
    public void Thorn_KillsTheManWithBlood()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (_, Man man, _) = HazardWorld.Level(host, new Vector3(0f, 0f, -1.5f), new Vector3(0f, 0f, 6f));
        HazardWorld.Spawn("Hazard/Thorns", Vector3.Zero);
        man.Escape();
        Assert.True(host.RunUntil(() => man._isDead, 2f));
        Assert.True(man.blood!.ActiveSelf);
    }

    [Fact]
    public void Switch_FirstEntryFlattensItAndRaisesTheThorns_ASecondEntryChangesNothing()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        TriggeredThorn hidden = HazardWorld.Spawn("Hazard/HiddenThorns", new Vector3(4f, 0f, 0f)).GetComponent<TriggeredThorn>()!;
        GameObject switchGo = HazardWorld.Spawn("Hazard/ThornSwitch", Vector3.Zero);
        ThornTrigger plate = switchGo.GetComponent<ThornTrigger>()!;
        plate.thorn = hidden;
        host.Step(3);
        Assert.False(hidden.collider1!.Enabled);
        float plateY = plate.switchObj!.Transform.LocalScale.Y;

        Crate(new Vector3(0f, 1.5f, 0f), 0.4f);
        Assert.True(host.RunUntil(() => plate.triggered, 2f));
        host.RunFor(0.3f);
        Assert.Equal(plateY * 0.5f, plate.switchObj.Transform.LocalScale.Y, 4);
        Assert.True(hidden.collider1.Enabled);
        Assert.Equal(1f, hidden.thorn!.Transform.LocalScale.Y, 4);
        Assert.Equal(0.2f, hidden.collider1.Center.Y, 4);

        // A second halving would leave a quarter of the plate's height, so the unchanged half
        // shows that only the first entry counts.
        Crate(new Vector3(0.2f, 1.5f, 0.2f), 0.3f);
        host.RunFor(1f);
        Assert.Equal(plateY * 0.5f, plate.switchObj.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, hidden.thorn.Transform.LocalScale.Y, 4);
        Assert.Equal(0.2f, hidden.collider1.Center.Y, 4);
    }

    /// <summary>
    /// Depth is the surface at -0.15 minus the bottom of the box, kept between 0 and its height of
    /// 1. Centre -0.35 puts the bottom at -0.85 and gives 0.7; centre -2 would give 2.35 and is cut
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.35f, 0.7f)] // centre 0.2 under the surface
    [InlineData(-2f, 1f)] // all under: never more than its height
    [InlineData(0.5f, 0f)] // above the surface
    [InlineData(0.35f, 0f)] // bottom exactly at the surface
    public void Water_BuoyancyDepth_IsTheSubmergedPartOfTheHeight(float centreY, float depth)
    {
        using HeadlessHost host = GameHost.Create();
        // the surface of the pool template lies at y = -0.15
        Water water = HazardWorld.Spawn("Hazard/Water", Vector3.Zero).GetComponent<Water>()!;
        // The box hangs beside the pool without gravity, so it stays at centreY; the depth comes
        // from heights alone, not from being in the water.
        Rigidbody box = Crate(new Vector3(10f, centreY, 0f), 1f, gravity: false);
        host.Step();
        Assert.Equal(depth, water.buoyancyDepth(box), 4);
    }

    [Fact]
    public void Water_FloatsALooseBox_AndListsABodyOncePerCollider()
    {
        using HeadlessHost host = GameHost.Create();
        GameObject pool = HazardWorld.Spawn("Hazard/Water", Vector3.Zero);
        pool.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        Water water = pool.GetComponent<Water>()!;
        // equilibrium about half under: mass = half its height times the pool's x and z scales
        Rigidbody single = Crate(new Vector3(-0.7f, 0.5f, 0f), 0.8f, mass: 0.4f * 9f);
        // Two colliders give this body two entries in objInWater, and each entry adds its own
        // push.
        Rigidbody twice = Crate(new Vector3(0.7f, 0.5f, 0f), 0.8f, mass: 0.4f * 9f, colliders: 2);
        host.RunFor(4f);

        Assert.Single(water.objInWater, b => b == single);
        Assert.Equal(2, water.objInWater.Count(b => b == twice));
        Assert.Equal(water.waterDrag, single.Drag);
        // floating, well clear of the bed at -1.2
        Assert.InRange(single.Transform.Position.Y, -0.55f, 0.2f);
        // pushed up twice as hard, it rides higher
        Assert.True(twice.Transform.Position.Y > single.Transform.Position.Y);

        // Without gravity the crate hangs where it is put, outside the pool. Leaving must remove
        // both of its entries and bring the drag back to 0.
        twice.GetComponent<Rigidbody>()!.UseGravity = false;
        twice.Transform.Position = new Vector3(8f, 3f, 0f);
        host.Step(3);
        Assert.DoesNotContain(twice, water.objInWater);
        Assert.Equal(0f, twice.Drag);
    }

    [Fact]
    public void Water_EnemyFallingIn_DiesWithBlood_AndGetsNoBuoyancy()
    {
        using HeadlessHost host = GameHost.Create();
        // The bank ends at z = -2 and there is no other ground, so a zombie running along +z from
        // z = -3 drops off its edge.
        HazardWorld.Box("Bank", new Vector3(0f, -0.5f, -4f), new Vector3(6f, 1f, 4f), tag: "Ground");
        Water water = HazardWorld.Spawn("Hazard/Water", new Vector3(0f, 0f, 1f)).GetComponent<Water>()!;
        water.Transform.LocalScale = new Vector3(6f, 1f, 6f);
        Enemy1 zombie = HazardWorld.Spawn("Enemy/Zombie", new Vector3(0f, 0f, -3f)).GetComponent<Enemy1>()!;
        host.Step(3);

        zombie.runAttack();
        Assert.True(host.RunUntil(() => zombie.isDead, 2f));
        // The height at death is the upper limit from here on; a buoyant push would lift the body
        // above it.
        float y = zombie.Transform.Position.Y;
        host.RunFor(1f);
        Assert.True(zombie.blood!.ActiveSelf);
        Assert.Null(zombie.GetComponent<Rigidbody>());
        // Entries of destroyed bodies may stay in the list; only a live one fails the test.
        Assert.DoesNotContain(water.objInWater, b => b.IsAlive);
        Assert.True(zombie.Transform.Position.Y <= y + 1e-4f);
    }

    [Fact]
    public void Water_TheManDrowns()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Box("Bank", new Vector3(0f, -0.5f, -4f), new Vector3(6f, 1f, 4f), tag: "Ground");
        HazardWorld.Spawn("Hazard/Water", new Vector3(0f, 0f, 1f)).Transform.LocalScale = new Vector3(6f, 1f, 6f);
        (_, Man man, _) = HazardWorld.Level(host, new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 6f));
        // The man runs from z = -3 towards the door at z = 6, with the pool in between.
        man.Escape();
        Assert.True(host.RunUntil(() => man._isDead, 3f));
    }

    [Fact]
    public void Transfer_HidesWhatGoesIn_LetsItOutAtTheExitKeepingItsDepth_WithItsSpeed()
    {
        using HeadlessHost host = GameHost.Create();
        GameObject exitFx = new("ExitFx");
        exitFx.SetActive(false);
        var exit = new GameObject("Exit");
        exit.Transform.Position = new Vector3(6f, 0.5f, 3f);
        Transfer pad = HazardWorld.Spawn("Hazard/Transfer", Vector3.Zero).GetComponent<Transfer>()!;
        pad.exit = exit.Transform;
        pad.effectExit = exitFx;
        // The exit is at (6, 0.5, 3) and the crate at z = 0.1, so it must come out at (6, 0.5,
        // 0.1): x from the exit, z its own.
        Rigidbody box = Crate(new Vector3(-3f, 0.5f, 0.1f), 0.5f, gravity: false);
        MeshRenderer look = box.GetComponent<MeshRenderer>()!;
        host.Step(2);
        box.Velocity = new Vector3(3f, 0f, 0f);

        // A disabled renderer marks the time inside the pad, when the body also has to stand
        // still.
        Assert.True(host.RunUntil(() => !look.Enabled, 2f));
        Assert.True(pad.effectEntrance!.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Velocity);

        Assert.True(host.RunUntil(() => look.Enabled, 0.4f));
        Assert.False(pad.effectEntrance.ActiveSelf);
        Assert.True(exitFx.ActiveSelf);
        Assert.Equal(6f, box.Transform.Position.X, 1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 2);
        Assert.Equal(0.1f, box.Transform.Position.Z, 2);

        // The speed is read after a further 0.2 s, by which time the exit effect must be off
        // again.
        host.RunFor(0.2f);
        Assert.False(exitFx.ActiveSelf);
        Assert.Equal(3f, box.Velocity.X, 2);
    }
}
