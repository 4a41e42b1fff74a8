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
}
