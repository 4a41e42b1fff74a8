/*
 * Checks how FramePacer turns wall time into the runtime's real and game time, and how long it
 * says a wait for the next timer may be. The tests advance the host's clock by hand, so nothing
 * really waits. The clock has to move before pacer.Step(), which takes up the time passed since
 * the previous step.
 */
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Desktop.Tests;

[Collection("window")]
public sealed class FramePacerTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Stall_RealTimeKeepsUpWithTheMonotonicClock_GameTimeTakesOneCappedFrame(float timeScale)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var pacer = new FramePacer(host.Runtime);
        void Frame(double seconds)
        {
            host.Clock.Advance(TimeSpan.FromSeconds(seconds));
            pacer.Step();
        }
        for (int i = 0; i < 60; i++)
        {
            Frame(1.0 / 60);
        }
        // The scale changes only after 60 full-speed frames, which is where the 1.0 second of game
        // time expected below comes from.
        host.Runtime.Clock.TimeScale = timeScale;
        bool realDue = false, gameDue = false;
        Timer.Register(2f, () => realDue = true, useRealTime: true);
        Timer.Register(2f, () => gameDue = true);

        // the window was dragged, the machine was busy: one frame of 2.5 s, then the usual pace
        Frame(2.5);
        Frame(1.0 / 60);

        Assert.Equal(host.Clock.Monotonic.TotalSeconds, host.Runtime.Clock.RealTime, 4);
        Assert.True(realDue, "a real-time timer is due by the wall clock");
        Assert.False(gameDue);
        Assert.Equal(1.0 + (timeScale * (FramePacer.MaxGameFrame + (1.0 / 60))), host.Runtime.Clock.GameTime, 4);
    }

    // a 0.6 s timer registered at a frame, asked 0.1 s of wall time later: how long the wait for the next frame may be
    [Theory]
    [InlineData(false, 1f, 0.5)]
    [InlineData(false, 2f, 0.2)]
    [InlineData(false, 0f, double.PositiveInfinity)]
    [InlineData(true, 0f, 0.5)]
    public void UntilNextTimer_IsTheFirstDueTimeInWallSeconds_CountedFromTheFrame(bool realTime, float timeScale, double expected)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var pacer = new FramePacer(host.Runtime);
        host.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        pacer.Step();
        host.Runtime.Clock.TimeScale = timeScale;
        Assert.Equal(double.PositiveInfinity, pacer.UntilNextTimer());

        Timer.Register(0.6f, null, useRealTime: realTime);
        // A cancelled timer must not shorten the wait, though it would have been due first.
        Timer.Register(0.2f, null, useRealTime: realTime).Cancel();
        host.Clock.Advance(TimeSpan.FromSeconds(0.1));

        // At scale 2 the timer is due after 0.6 / 2 = 0.3 s, less the 0.1 s gone: 0.2. At scale 0
        // game time stands still, so only a real-time timer comes due.
        Assert.Equal(expected, pacer.UntilNextTimer(), 4);
    }
}
