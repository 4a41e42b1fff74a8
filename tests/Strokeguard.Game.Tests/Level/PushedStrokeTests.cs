/*
 * Plays Level4 with a stroke that a zombie presses against a fence, a squeeze between bodies that
 * can upset a physics solver. It checks that positions stay finite, that the stroke holds the
 * zombie back and that the man still wins.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Level;

[Collection("engine")]
public sealed class PushedStrokeTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void ZombiePushingTheStrokeIntoTheFence_StaysFinite_AndTheLevelIsWon()
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene("Level4");
        host.Step(1);
        var points = new List<Vector3>();
        // Seven points 0.6 apart make a straight wall at x = -4.35, from z = -3.95 to z = -0.35.
        for (int i = 0; i <= 6; i++)
        {
            points.Add(new Vector3(-4.35f, 0f, -3.95f + (i * 0.6f)));
        }
        host.DrawWorld(points);
        GameObject zombie = GameObject.Find("Zombie")!;
        DrawObj stroke = GameObject.FindObjectOfType<DrawObj>()!;
        Man man = GameObject.FindObjectOfType<Man>()!;

        // The result is asserted last, so that a body gone astray is reported with its position
        // before the lost level that it would cause.
        bool won = host.RunUntil(() => man.win, maxSeconds: 10f);

        Assert.True(Finite(zombie.Transform.Position), $"zombie at {zombie.Transform.Position}");
        Assert.True(Finite(stroke.Transform.Position), $"stroke at {stroke.Transform.Position}");
        // the zombie is held west of the fence by the stroke, and no body had to be put back
        Assert.True(zombie.Transform.Position.X < -4f, $"zombie at {zombie.Transform.Position}");
        Assert.DoesNotContain(Log.Lines, l => l.Contains("non-finite", StringComparison.Ordinal));
        Assert.True(won, "the man reaches the door");
    }
}
