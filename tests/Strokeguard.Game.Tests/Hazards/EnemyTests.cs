/*
 * Follows the dog and the zombie from standing still, through the run that runAttack starts, to
 * what happens when they touch a stroke, the man or the door figure. A test places the figures,
 * steps the host a few times so they settle, calls runAttack, and runs on until a death or an
 * animation state shows up. Failures are counted through HazardWorld.FailReports, which reads
 * recorded events, so a delayed report is seen only after enough simulated time has passed.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

[Collection("engine")]
public sealed class EnemyTests
{
    private static Enemy1 SpawnEnemy(bool zombie, Vector3 at, float yaw) =>
        HazardWorld.Spawn(zombie ? "Enemy/Zombie" : "Enemy/Dog", at, yaw).GetComponent<Enemy1>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enemy_PlacedFacingAway_DogTurnsToTheDoorAndZombieKeepsItsWay(bool zombie)
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        // The door is 10 units away (6-8-10), so the dog should head along (0.6, 0, 0.8), while
        // yaw 180 keeps the zombie on -z.
        HazardWorld.Door(new Vector3(6f, 0f, 8f));
        Enemy1 enemy = SpawnEnemy(zombie, Vector3.Zero, yaw: 180f);
        host.Step(5);
        // Before runAttack the enemy must not have moved; Y is cleared because only its place on
        // the ground matters.
        Assert.Equal(Vector3.Zero, enemy.Transform.Position with { Y = 0f });

        enemy.runAttack();
        host.RunFor(0.5f);

        Vector3 moved = enemy.Transform.Position with { Y = 0f };
        Vector3 expected = zombie ? -Vector3.UnitZ : Vector3.Normalize(new Vector3(6f, 0f, 8f));
        // A dot product above 0.99 allows about 8 degrees off the expected heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.99f, $"moved {moved}");
        // 6 units a second in a straight line
        Assert.InRange(moved.Length(), 2.5f, 3.1f);
        Assert.Equal("Run", enemy.animators[0].CurrentState);
    }

    [Fact]
    public void Enemy_BlockedByAShortLightStroke_ShovesOrTurnsIt()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        // The stroke is 2 units long, so HazardWorld gives it a mass of 0.2. The zombie meets it
        // 0.3 off its centre, so the push can turn it as well as move it, and either result
        // passes.
        Rigidbody stroke = HazardWorld.Stroke(new Vector3(-1f, 0f, 2f), new Vector3(1f, 0f, 2f));
        Enemy1 zombie = SpawnEnemy(zombie: true, new Vector3(0.3f, 0f, 0f), yaw: 0f);
        host.Step(5);
        Vector3 start = stroke.Transform.Position;
        Quaternion turn = stroke.Transform.Rotation;

        zombie.runAttack();
        host.RunFor(1.5f);

        float shoved = Vector3.Distance(start, stroke.Transform.Position);
        float turned = MathUtil.Angle(Vector3.Transform(Vector3.UnitX, turn), stroke.Transform.Right);
        Assert.True(shoved > 1f || turned > 10f, $"shoved {shoved}, turned {turned}");
        Assert.False(zombie.isDead);
        // the stroke stays flat on the ground: no rising, no tipping
        Assert.Equal(start.Y, stroke.Transform.Position.Y, 2);
    }

    [Fact]
    public void Enemy_TouchingTheMan_KillsHimAndStandsAttacking_FailDialogTwoSecondsLater()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (_, Man man, _) = HazardWorld.Level(host, new Vector3(0f, 0f, 3f), new Vector3(-8f, 0f, -8f));
        Enemy1 zombie = SpawnEnemy(zombie: true, Vector3.Zero, yaw: 0f);
        host.Step(5);

        zombie.runAttack();
        Assert.True(host.RunUntil(() => man._isDead, 2f));
        host.Step(2);
        Vector3 stoodAt = zombie.Transform.Position;
        Assert.Equal("Attack", zombie.animators[0].CurrentState);
        Assert.True(man.blood is null || man.blood.ActiveSelf);

        // Counted from the death, the two runs end just after 1.5 s and just after 2.1 s, on
        // either side of the two second delay.
        host.RunFor(1.5f);
        Assert.Equal(0, HazardWorld.FailReports);
        Assert.True(Vector3.Distance(stoodAt, zombie.Transform.Position) < 0.05f);
        host.RunFor(0.6f);
        Assert.Equal(1, HazardWorld.FailReports);
        Assert.Equal("Attack", zombie.animators[0].CurrentState);
    }

    [Fact]
    public void Enemy_TouchingTheDoor_KillsIt_TwoReportsOneFailure()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (GameController game, Man man, Door door) = HazardWorld.Level(host, new Vector3(-5f, 0f, -5f), new Vector3(0f, 0f, 4f));
        // Yaw 90 faces the dog along +x while the door is at z = 4, so it has to turn to reach
        // her.
        Enemy1 dog = SpawnEnemy(zombie: false, Vector3.Zero, yaw: 90f);
        // no ads: the loads the failure asks for would retry on timers of their own
        RemoteConfig.Instance.is_rewardvideo_open = 0;
        RemoteConfig.Instance.is_native_open = 0;
        host.Step(5);
        // Read before the attack, so that the difference later is just the timers the failure
        // adds.
        int timersBefore = host.Runtime.Timers.ActiveCount;

        dog.runAttack();
        Assert.True(host.RunUntil(() => door.isDead, 2f));
        // the dog's own report and the character's, who saw his door figure die
        Assert.True(man.failed);
        Assert.Equal(timersBefore + 2, host.Runtime.Timers.ActiveCount);

        // Both timers run out within 2.2 s, yet only one Level_Failed event may be recorded.
        host.RunFor(2.2f);
        Assert.Equal(timersBefore, host.Runtime.Timers.ActiveCount);
        Assert.Equal(1, HazardWorld.FailReports);
        Assert.True(game.isOver);
        Assert.Equal("Attack", dog.animators[0].CurrentState);
    }

    [Fact]
    public void Enemy_ReachingADoorThatHasWon_OnlyStopsAndAttacks()
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (_, _, Door door) = HazardWorld.Level(host, new Vector3(-8f, 0f, -8f), new Vector3(0f, 0f, 3f));
        door.isWin = true;
        Enemy1 zombie = SpawnEnemy(zombie: true, Vector3.Zero, yaw: 0f);
        host.Step(5);

        zombie.runAttack();
        Assert.True(host.RunUntil(() => zombie.animators[0].CurrentState == "Attack", 2f));
        // This outlasts the two second failure delay, so a report that was still pending would
        // show up.
        host.RunFor(2.5f);
        Assert.False(door.isDead);
        Assert.Equal(0, HazardWorld.FailReports);
    }

    [Theory]
    [InlineData(false, 0.05f)]
    [InlineData(false, -0.05f)]
    [InlineData(true, 0.05f)]
    [InlineData(true, -0.05f)]
    public void Enemy_ReachingADoorThatHasJustWon_StaysOnTheGround_HoweverSheTurned(bool zombie, float winnerHeight)
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        (_, _, Door door) = HazardWorld.Level(host, new Vector3(-8f, 0f, -8f), new Vector3(0f, 0f, 3f));
        // her win turn towards a man a hair above or below her tips her by a fraction of a degree
        var winner = new GameObject("Winner");
        // The winner is about 8.5 units from the door over the ground, so a height of 0.05 tips
        // her by about 0.34 degrees.
        winner.Transform.Position = new Vector3(-6f, winnerHeight, 9f);
        door.onWin(winner);
        Enemy1 enemy = SpawnEnemy(zombie, new Vector3(0.4f, 0f, 0f), yaw: 0f);
        host.Step(5);

        enemy.runAttack();
        // Both extremes are tracked on every step, because a hop that ended before the last step
        // would not show in the final position.
        float low = 0f, high = 0f;
        for (int i = 0; i < 360; i++)
        {
            host.Step();
            low = MathF.Min(low, enemy.Transform.Position.Y);
            high = MathF.Max(high, enemy.Transform.Position.Y);
        }

        Assert.Equal("Attack", enemy.animators[0].CurrentState);
        // never more than her own height (0.9) off the ground
        Assert.True(low > -0.9f && high < 0.9f, $"y went from {low} to {high}");
        Assert.False(door.isDead);
    }
}

