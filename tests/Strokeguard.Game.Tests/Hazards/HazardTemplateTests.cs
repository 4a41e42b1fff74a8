/*
 * Checks the hazard templates themselves: that they build and run without logging anything, and
 * that the two enemies come with the parts the game code reads. The enemy tests look at the
 * animator clips, the body, the hidden blood and the leg transforms that EnemyPose moves. Each
 * test spawns from a template path, so a renamed path or child object shows up here.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Hazards;

[Collection("engine")]
public sealed class HazardTemplateTests
{
    [Theory]
    [InlineData("Enemy/Dog")]
    [InlineData("Enemy/Zombie")]
    [InlineData("Hazard/Cannon")]
    [InlineData("Hazard/CannonBall", 2f)]
    [InlineData("Hazard/Thorns")]
    [InlineData("Hazard/HiddenThorns")]
    [InlineData("Hazard/ThornSwitch")]
    [InlineData("Hazard/Water")]
    [InlineData("Hazard/FloatBox")]
    [InlineData("Hazard/Transfer")]
    [InlineData("Hazard/TransferExit")]
    [InlineData("Effects/EnemyBlood")]
    [InlineData("Effects/BallBurst")]
    [InlineData("Effects/TransferFlash")]
    [InlineData("Laser/BeamEnemy")]
    [InlineData("Laser/BeamPlane")]
    [InlineData("Laser/LineFlash")]
    [InlineData("Laser/LineAimed")]
    public void Template_BuildsAndRunsCleanly(string path, float height = 0f)
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        // Read just before the spawn, so a line logged while the template loads, is built or runs
        // its 30 steps fails the test, but earlier lines do not.
        int before = Log.Lines.Count;
        // a ball bursts on whatever it touches, the ground included: it floats clear of it here
        GameObject go = HazardWorld.Spawn(path, new Vector3(0f, height, -3f));
        host.Step(30);
        Assert.False(go.IsDestroyed);
        Assert.Empty(Log.Lines.Skip(before));
    }

    [Theory]
    [InlineData("Enemy/Dog")]
    [InlineData("Enemy/Zombie")]
    public void Enemy_ComesWithItsControllerStatesAndHiddenBlood(string path)
    {
        using HeadlessHost host = GameHost.Create();
        Enemy1 enemy = HazardWorld.Spawn(path, Vector3.Zero).GetComponent<Enemy1>()!;
        host.Step();

        Assert.Equal("Enemy", enemy.Tag);
        Animator animator = Assert.Single(enemy.animators);
        // The state name is passed as the message, so a failure tells which clip is at fault.
        Assert.All(new[] { "Idle", "Run", "Attack" }, s => Assert.True(animator.GetClipLength(s) > 0f, s));
        Assert.True(enemy.rb!.IsKinematic);
        Assert.False(enemy.blood!.ActiveSelf);
    }

    [Theory]
    [InlineData("Enemy/Dog", "LegFL")]
    [InlineData("Enemy/Zombie", "LegL")]
    public void EnemyPose_SwingsTheLegsWhileRunning_AndFreezesOnDeath(string path, string legName)
    {
        using HeadlessHost host = GameHost.Create();
        HazardWorld.Ground();
        Enemy1 enemy = HazardWorld.Spawn(path, Vector3.Zero).GetComponent<Enemy1>()!;
        Transform leg = enemy.GetComponentInChildren<EnemyPose>()!.legs[0];
        Assert.Equal(legName, leg.GameObject.Name);
        host.Step(2);
        Quaternion rest = leg.LocalRotation;

        enemy.runAttack();
        // Twenty samples are kept because a swinging leg can pass close to its rest pose, where a
        // single reading would show no movement.
        var seen = new List<Quaternion>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(leg.LocalRotation);
        }
        Assert.Contains(seen, q => MathUtil.Angle(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, rest)) > 15f);

        enemy.die(false);
        // One step lets the pose take in the death before the frozen rotation is read.
        host.Step();
        Quaternion frozen = leg.LocalRotation;
        host.RunFor(0.3f);
        Assert.Equal(frozen, leg.LocalRotation);
        Assert.False(enemy.blood!.ActiveSelf);
    }
}
