/*
 * Tests when a cannon fires and what its ball does on impact. The shot needs two things at once:
 * canShoot set and a figure in the line of fire along +z. Each test spawns the cannon at the
 * origin, steps the host while it is unarmed, then arms it and watches shooted, the balls in the
 * scene and the state of the figures.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

[Collection("engine")]
public sealed class CannonTests
{
    /// <summary>
    /// Counts the balls present at this moment, so zero can mean not yet fired as well as already
    /// burst.
    /// </summary>
    private static int Balls => GameObject.FindObjectsOfType<CannonBall>().Length;

    [Fact]
    public void Cannon_FiresOnceAtAFigureBeyondTheStroke_AndTheBallBurstsOnTheStroke()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        LaserShooter cannon = HazardWorld.Spawn("Hazard/Cannon", Vector3.Zero).GetComponent<LaserShooter>()!;
        HazardWorld.Stroke(new Vector3(-1.5f, 0f, 4f), new Vector3(1.5f, 0f, 4f));
        Man man = HazardWorld.Man(new Vector3(0f, 0f, 9f));
        // The man already stands in line at z = 9, so only the missing canShoot holds the shot
        // back.
        host.Step(5);
        Assert.False(cannon.shooted);

        cannon.canShoot = true;
        host.Step();
        Assert.True(cannon.shooted);
        Assert.Equal(1, Balls);
        Assert.True(cannon.shootEffect!.ActiveSelf);

        Assert.True(host.RunUntil(() => Balls == 0, 1f));
        Assert.Contains(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.Name.StartsWith("BallBurst", StringComparison.Ordinal));
        // a door figure stepping into the line later draws no second ball
        Door door = HazardWorld.Door(new Vector3(0f, 0f, 12f));
        host.RunFor(1.5f);
        Assert.Equal(0, Balls);
        Assert.False(man._isDead);
        Assert.False(door.isDead);
    }

    [Fact]
    public void Cannon_HoldsFire_UntilArmedAndAFigureIsInLine()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        LaserShooter cannon = HazardWorld.Spawn("Hazard/Cannon", Vector3.Zero).GetComponent<LaserShooter>()!;
        // At x = 3 the man is off the line. Moving him to x = 0 is the only later change, so it
        // must be what releases the shot.
        Man man = HazardWorld.Man(new Vector3(3f, 0f, 6f));
        // walls and enemies are not figures: the line of fire ignores them
        HazardWorld.Box("Wall", new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 0.5f), "Wall");
        host.Step(5);
        cannon.canShoot = true;
        host.RunFor(0.5f);
        Assert.False(cannon.shooted);

        man.Transform.Position = new Vector3(0f, 0f, 6f);
        host.Step(2);
        Assert.True(cannon.shooted);
    }

    [Fact]
    public void CannonBall_HittingTheDoorFigure_KillsIt()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        LaserShooter cannon = HazardWorld.Spawn("Hazard/Cannon", Vector3.Zero).GetComponent<LaserShooter>()!;
        Door door = HazardWorld.Door(new Vector3(0f, 0f, 6f));
        host.Step(5);
        cannon.canShoot = true;
        Assert.True(host.RunUntil(() => door.isDead, 1f));
        host.Step(2);
        Assert.Equal(0, Balls);
    }
}
