/*
 * Checks the figure and stroke templates that levels are built from, using the loaded resources
 * themselves and no scene. Each figure is instantiated, checked for its tag, layer, collider and
 * body, then sent into an animation state while its right arm is watched. The stroke test reads
 * the piece templates without making a copy.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Level;

[Collection("engine")]
public sealed class FigureTemplateTests
{
    [Theory]
    [InlineData("Man/Man1", "Run", "Man", "MAN")]
    [InlineData("Man/Man1", "Win", "Man", "MAN")]
    [InlineData("Man/Man1", "Fail", "Man", "MAN")]
    [InlineData("Man/Door1", "win", "Door", "Girl")]
    public void Figure_State_SwingsItsLimbs_AndFreezesWhenTheAnimatorStops(string path, string state, string tag, string layer)
    {
        using HeadlessHost host = GameHost.Create();
        GameObject template = Assert.IsType<GameObject>(Resources.Load<GameObject>(path));
        GameObject fig = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(tag, fig.Tag);
        Assert.Equal(LayerMask.NameToLayer(layer), fig.Layer);
        Assert.NotNull(fig.GetComponent<Collider>());
        Assert.NotNull(fig.GetComponent<Rigidbody>());
        Animator anim = Assert.IsType<Animator>(fig.GetComponent<Animator>());
        host.Step();
        // The trigger has the same name as the state it leads to, so one string serves for both;
        // the case of the letters differs between the man's "Win" and the door's "win".
        anim.SetTrigger(state);
        host.Step(2);
        Assert.Equal(state, anim.CurrentState);
        Transform arm = Assert.IsType<Transform>(fig.GetComponent<FigurePose>()!.rightArm);
        Quaternion a = arm.LocalRotation;
        // The absolute dot product of two unit quaternions is 1 for the same rotation, and the
        // absolute value is needed because q and -q turn alike. The lowest value over 30 frames is
        // kept, since a swinging arm may be back at its start on the last one. Falling below 0.999
        // takes a turn of about 5 degrees.
        float leastAlike = 1f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            leastAlike = MathF.Min(leastAlike, MathF.Abs(Quaternion.Dot(a, arm.LocalRotation)));
        }
        Assert.True(leastAlike < 0.999f, "the arm did not move");
        Quaternion b = arm.LocalRotation;
        // With the animator off, ten more frames must leave the arm exactly where it was, so
        // nothing else may be posing it.
        anim.Enabled = false;
        host.Step(10);
        Assert.Equal(b, arm.LocalRotation);
    }

    [Fact]
    public void StrokePieces_AreOnTheDrawLayer_WithColliders()
    {
        using HeadlessHost host = GameHost.Create();
        DrawObj stroke = Assert.IsType<DrawObj>(Resources.Load<GameObject>("Draw/DrawObj")!.GetComponent<DrawObj>());
        foreach (GameObject piece in new[] { stroke.cubeTemplate!, stroke.cylinderTemplate! })
        {
            Assert.Equal(LayerMask.NameToLayer("DRAW"), piece.Layer);
            Assert.NotNull(piece.GetComponent<Collider>());
        }
        Assert.Equal(0.5f, stroke.YOffset);
    }
}
