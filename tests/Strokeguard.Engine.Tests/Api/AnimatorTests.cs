/*
 * Checks how an Animator moves between its states as the headless host advances time. Make builds
 * the same four-state controller for each test; the tests then set triggers or call Play, step the
 * host, and read the current state, its time and the history. SetTrigger only takes effect on a
 * later update, so a step has to come between setting a trigger and expecting the new state.
 */
namespace Strokeguard.Engine.Tests;

/// <summary>Animation controllers: states with clip lengths, named triggers, non-looping states moving on.</summary>
[Collection("engine")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Must exist before Make is called, since the tests create their objects in its runtime and it
    /// supplies the updates.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// "hit" can fire from any state, while "go" only leaves Idle. Attack moves on to Idle after
    /// its clip; Die does not loop and has no next state.
    /// </summary>
    private static Animator Make()
    {
        var a = new GameObject("figure").AddComponent<Animator>();
        a.States =
        [
            new AnimatorState { Name = "Idle", Length = 1f },
            new AnimatorState { Name = "Attack", Length = 0.5f, Loop = false, Next = "Idle" },
            new AnimatorState { Name = "Die", Length = 0.3f, Loop = false },
            new AnimatorState { Name = "Run", Length = 0.6f },
        ];
        a.Transitions =
        [
            new AnimatorTransition { Trigger = "hit", From = "Any", To = "Attack" },
            new AnimatorTransition { Trigger = "go", From = "Idle", To = "Run" },
        ];
        return a;
    }

    [Fact]
    public void Animator_StartsInItsDefaultState_AndKnowsClipLengths()
    {
        Animator a = Make();
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(0.5f, a.GetClipLength("Attack"));
        Assert.Equal(0f, a.GetClipLength("Nope"));
        _host.RunFor(1.5f);
        Assert.Equal(1.5f, a.StateTime, 3);
        // Time divided by clip length, not wrapped at the end of a loop: 1.5 s of a 1 s clip gives
        // 1.5.
        Assert.Equal(1.5f, a.NormalizedTime, 3);
        Assert.Equal(1f, a.CurrentClipLength);
    }

    [Fact]
    public void Trigger_FiresOnTheNextUpdate_AndANonLoopingStateMovesOnAfterItsClip()
    {
        Animator a = Make();
        var entered = new List<string>();
        a.StateEntered += entered.Add;
        _host.Step();
        a.SetTrigger("hit");
        Assert.Equal("Idle", a.CurrentState);
        _host.Step();
        Assert.Equal("Attack", a.CurrentState);
        Assert.False(a.IsTriggerSet("hit"));
        // 0.45 s is still inside the 0.5 s clip; the next 0.1 s passes its end.
        _host.RunFor(0.45f);
        Assert.Equal("Attack", a.CurrentState);
        _host.RunFor(0.1f);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(["Attack", "Idle"], entered);

        // a state without a next one stays on its last frame
        a.Play("Die");
        _host.RunFor(1f);
        Assert.True(a.IsInState("Die"));
        // The history includes the starting Idle, which the StateEntered list above does not.
        Assert.Equal(["Idle", "Attack", "Idle", "Die"], a.History);
    }

    [Fact]
    public void Trigger_WithNoTransitionFromHere_WaitsUntilOneApplies_OrIsReset()
    {
        Animator a = Make();
        a.Play("Run");
        a.SetTrigger("go");
        _host.Step(3);
        Assert.Equal("Run", a.CurrentState);
        Assert.True(a.IsTriggerSet("go"));
        a.Play("Idle");
        _host.Step();
        Assert.Equal("Run", a.CurrentState);

        a.Play("Idle");
        a.SetTrigger("go");
        // Resetting before the step drops the trigger, although Idle has a transition for it.
        a.ResetTrigger("go");
        _host.Step();
        Assert.Equal("Idle", a.CurrentState);

        // a trigger named like a state, with no transition of its own, enters that state
        a.SetTrigger("Die");
        _host.Step();
        Assert.Equal("Die", a.CurrentState);
    }

    [Fact]
    public void Animator_StandsAtTimeScaleZero_UnlessItCountsRealTime()
    {
        Animator game = Make();
        Animator real = Make();
        real.UseUnscaledTime = true;
        game.Play("Attack");
        real.Play("Attack");
        Time.TimeScale = 0f;
        _host.RunFor(1f);
        Assert.Equal("Attack", game.CurrentState);
        Assert.Equal(0f, game.StateTime);
        // One real second passes the 0.5 s Attack clip, so this one has moved on.
        Assert.Equal("Idle", real.CurrentState);
        // triggers still work while the game stands
        game.SetTrigger("hit");
        // The waiting trigger outlives Play, and the next step takes it from Idle to Attack.
        game.Play("Idle");
        _host.Step();
        Assert.Equal("Attack", game.CurrentState);
    }
}
