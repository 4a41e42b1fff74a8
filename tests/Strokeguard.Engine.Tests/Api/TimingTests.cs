/*
 * Checks the engine's time-driven services by stepping a headless host and comparing frame
 * numbers, counts and values. A test sets up objects or callbacks, moves time on with Step, RunFor
 * or AdvanceRealTime, and then reads what was recorded. StepCounter and OnFirstUpdate let a test
 * look or act from inside a frame, and the iterator methods are sequences that the tests start or
 * nest. Time scale, log and current engine are reached through static members, so the order of
 * setting, stepping and reading decides the result.
 */
using System.Collections;

namespace Strokeguard.Engine.Tests;

/// <summary>Counts physics steps and what Time says inside them.</summary>
public sealed class StepCounter : Component
{
    public int Steps;
    public float LastFixedDelta;

    /// <summary>
    /// Reads Time.DeltaTime and not Time.FixedDeltaTime, because the point is what a component sees
    /// during a physics step: the fixed step, whatever the length of the frame around it.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        Steps++;
        LastFixedDelta = Time.DeltaTime;
    }
}

/// <summary>Runs a piece of test code in its first Update.</summary>
public sealed class OnFirstUpdate : Component
{
    public Action? Run;

    protected internal override void Update()
    {
        // Run is cleared before the call, so a callback that throws is not tried again, and one
        // that assigns Run anew has the new callback run in the next Update.
        Action? r = Run;
        Run = null;
        r?.Invoke();
    }
}

/// <summary>Frame clock, physics steps, timed sequences, timers, tweens and the dispatcher.</summary>
[Collection("engine")]
public sealed class TimingTests : IDisposable
{
    /// <summary>
    /// The expected numbers rest on 60 of these making one second.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;
    /// <summary>
    /// xUnit creates the class anew for each test, so the frame count starts at 0 each time. The
    /// shared collection keeps its classes from running side by side, which the static engine state
    /// needs.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    private T Make<T>()
        where T : Component, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// 10 frames at scale 1, one at 0.5 and 30 at 0 give 10.5 frames of game time, but 41 of real
    /// time.
    /// </summary>
    [Fact]
    public void Time_ScaledAndUnscaled_FollowTheTimeScale()
    {
        _host.Step(10);
        Assert.Equal(10 * Dt, Time.RealtimeSinceStartup, 4);
        Assert.Equal(10 * Dt, Time.GameTime, 4);
        Time.TimeScale = 0.5f;
        _host.Step();
        Assert.Equal(Dt * 0.5f, Time.DeltaTime, 6);
        Assert.Equal(Dt, Time.UnscaledDeltaTime, 6);
        Time.TimeScale = 0f;
        _host.Step(30);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(10.5f * Dt, Time.GameTime, 4);
        Assert.Equal(41 * Dt, Time.RealtimeSinceStartup, 4);
        Assert.Equal(41, Time.FrameCount);

        _host.AdvanceRealTime(100);
        Assert.Equal(100 + (41 * Dt), Time.RealtimeSinceStartup, 3);
        Assert.Equal(10.5f * Dt, Time.GameTime, 4);

        // The setter corrects such input: a negative scale becomes 0 and NaN becomes 1.
        Time.TimeScale = -2f;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = float.NaN;
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Each frame adds dt times scale to the accumulator, which pays out whole steps of 1/60 s;
    /// alpha is the unpaid share of a step. Three frames of 1/120 s make 1.5 steps, so one runs and
    /// alpha is 0.5. A frame of 0.5 s is worth 30 steps, yet two such frames run 4 + 4 = 8.
    /// </summary>
    [Theory]
    // frame time, time scale, frames, physics steps, interpolation alpha after them
    [InlineData(1f / 60f, 1f, 60, 60, 0f)]
    [InlineData(1f / 120f, 1f, 3, 1, 0.5f)]
    [InlineData(0.05f, 1f, 10, 30, 0f)]
    [InlineData(1f / 60f, 0.5f, 5, 2, 0.5f)]
    [InlineData(1f / 60f, 0f, 20, 0, 0f)]
    // a long frame is capped at four steps and the rest is dropped
    [InlineData(0.5f, 1f, 2, 8, 0f)]
    public void FixedSteps_UseAnAccumulator_CappedPerFrame(float dt, float scale, int frames, int steps, float alpha)
    {
        var counter = Make<StepCounter>();
        // This frame gets the new component going and its count is thrown away. It uses up one
        // whole step, so the accumulator is empty when the measured frames begin.
        _host.Step();
        counter.Steps = 0;
        Time.TimeScale = scale;
        _host.Step(frames, dt);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(alpha, Time.InterpolationAlpha, 3);
        if (steps > 0)
        {
            Assert.Equal(Time.FixedDeltaTime, counter.LastFixedDelta);
        }
    }

    private static IEnumerator Marks(List<string> log, Func<bool> until)
    {
        log.Add($"start@{Time.FrameCount}");
        yield return null;
        log.Add($"frame@{Time.FrameCount}");
        yield return new WaitForSeconds(1f);
        log.Add($"game@{Time.FrameCount}");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add($"real@{Time.FrameCount}");
        yield return new WaitUntil(until);
        log.Add($"until@{Time.FrameCount}");
        // Yielding an iterator makes the engine run it to its end first; both then finish in the
        // same frame.
        yield return Nested(log);
        log.Add($"end@{Time.FrameCount}");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add($"nested@{Time.FrameCount}");
    }

    /// <summary>
    /// StartCoroutine runs the body at once up to its first yield, hence start@1. One frame gives
    /// 2, 60 frames of game time 62, and 30 of real time 92. The condition turns true after frame
    /// 201 and is seen in 202; the nested wait ends in 203.
    /// </summary>
    [Fact]
    public void Sequence_WaitsFramesGameSecondsRealSecondsAndConditions()
    {
        var owner = Make<Looper>();
        _host.Step();
        var log = new List<string>();
        bool go = false;
        Coroutine c = owner.StartCoroutine(Marks(log, () => go));
        Assert.Equal(["start@1"], log);
        _host.Step(200);
        go = true;
        _host.Step(5);
        Assert.Equal(["start@1", "frame@2", "game@62", "real@92", "until@202", "nested@203", "end@203"], log);
        Assert.True(c.IsDone);
    }

    /// <summary>
    /// Both waits last 30 frames. At scale 0 the game wait gathers nothing in 120 frames, so it
    /// needs its full 30 once the scale is back at 1.
    /// </summary>
    [Fact]
    public void Sequence_AtTimeScaleZero_GameWaitsStand_RealWaitsRun()
    {
        var owner = Make<Looper>();
        _host.Step();
        var log = new List<string>();
        Time.TimeScale = 0f;
        owner.StartCoroutine(Wait(log, new WaitForSeconds(0.5f), "game"));
        owner.StartCoroutine(Wait(log, new WaitForSecondsRealtime(0.5f), "real"));
        _host.Step(120);
        Assert.Equal(["real"], log);
        Time.TimeScale = 1f;
        _host.Step(30);
        Assert.Equal(["real", "game"], log);
    }

    private static IEnumerator Wait(List<string> log, object wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Sequence_Stops_WhenStoppedDestroyedOrFailing_AndNeverStartsOnInactiveObjects()
    {
        var a = Make<Looper>();
        var b = Make<Looper>();
        _host.Step();
        Coroutine ca = a.StartCoroutine(a.Count());
        Coroutine cb = b.StartCoroutine(b.Count());
        _host.Step(2);
        a.StopCoroutine(ca);
        GameObject.Destroy(b.GameObject);
        _host.Step(5);
        // The start gives one tick and the two steps two more. StopCoroutine acts at once and
        // leaves 3, while Destroy waits for the end of the next frame, which lets b tick a fourth
        // time.
        Assert.Equal(3, a.Ticks);
        Assert.Equal(4, b.Ticks);
        Assert.True(ca.IsDone && cb.IsDone);

        var c = Make<Looper>();
        // One exception comes from the body of a sequence, the other from the condition it waits
        // on. Each must be logged once, and neither may come out of Step.
        c.StartCoroutine(Failing());
        c.StartCoroutine(FailingWait());
        _host.Step(3);
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("sequence broke", StringComparison.Ordinal)));

        // On an inactive object the sequence does not even run to its first yield; the handle
        // comes back already done.
        c.GameObject.SetActive(false);
        Coroutine never = c.StartCoroutine(c.Count());
        Assert.True(never.IsDone);
        Assert.Equal(0, c.Ticks);
    }

    /// <summary>
    /// The object goes inactive while the engine is still inside this sequence's last step, so
    /// being stopped and finishing meet in one call.
    /// </summary>
    [Fact]
    public void Sequence_ThatDeactivatesItsOwnObjectAsItsLastStep_EndsCleanly()
    {
        var a = Make<Looper>();
        _host.Step();
        Coroutine c = a.StartCoroutine(HideAfterAWait(a.GameObject));
        _host.RunFor(0.2f);
        Assert.True(c.IsDone);
        Assert.False(a.GameObject.ActiveSelf);
    }

    private static IEnumerator HideAfterAWait(GameObject go)
    {
        yield return new WaitForSeconds(0.1f);
        go.SetActive(false);
    }

    [Fact]
    public void Sequence_ThatDeactivatesItsObject_StopsAtOnce_EvenBeforeANestedRoutine()
    {
        var owner = Make<Looper>();
        _host.Step();
        var log = new List<string>();
        Coroutine c = owner.StartCoroutine(SwitchOff(owner, log));
        _host.Step(3);
        Assert.True(c.IsDone);
        Assert.Equal(["off"], log);
    }

    private static IEnumerator SwitchOff(Component owner, List<string> log)
    {
        log.Add("off");
        owner.GameObject.SetActive(false);
        // Calling Eager only creates the iterator; its body runs when the engine first advances
        // it. An "eager" entry would thus mean that the engine went on after the object was
        // switched off.
        yield return Eager(log);
    }

    private static IEnumerator Eager(List<string> log)
    {
        log.Add("eager");
        yield return null;
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("sequence broke");
    }

    private static IEnumerator FailingWait()
    {
        // The condition gives false on its first check and throws on the second, so the failure
        // comes while the sequence is already waiting.
        int n = 0;
        yield return new WaitUntil(() => ++n > 1 ? throw new InvalidOperationException("sequence broke") : false);
    }

    /// <summary>
    /// The timers are registered in frame 1, where the zero one also fires. Frames 2 to 31 give the
    /// game timer half its second, frames 32 to 91 at scale 0 give it nothing, and the real timer
    /// fires in 61. Frames 92 to 121 supply the missing half.
    /// </summary>
    [Fact]
    public void Timer_CountsFromItsFrame_InGameOrRealTime()
    {
        var fired = new List<string>();
        var starter = Make<OnFirstUpdate>();
        Timer? game = null, real = null, zero = null;
        starter.Run = () =>
        {
            game = Timer.Register(1f, () => fired.Add($"game@{Time.FrameCount}"));
            real = Timer.Register(1f, () => fired.Add($"real@{Time.FrameCount}"), useRealTime: true);
            zero = Timer.Register(0f, () => fired.Add($"zero@{Time.FrameCount}"));
        };
        _host.Step(31);
        Time.TimeScale = 0f;
        _host.Step(60);
        Assert.Equal(["zero@1", "real@61"], fired);
        Assert.True(real!.IsDone && zero!.IsDone);
        Assert.False(game!.IsDone);
        Time.TimeScale = 1f;
        _host.Step(30);
        Assert.Equal(["zero@1", "real@61", "game@121"], fired);
        Assert.True(game.IsDone);
        Assert.False(game.IsCancelled);
        Assert.Equal(0, _host.Runtime.Timers.ActiveCount);
    }

    /// <summary>
    /// The amounts tell the callbacks apart: 1 for the two that must not fire, 10 for a round of
    /// the loop and 100 for the real-time timer.
    /// </summary>
    [Fact]
    public void Timer_IsDroppedWithItsOwner_OrWhenCancelled_AndRealTimersSeeTimeAway()
    {
        var owner = Make<Looper>();
        int calls = 0;
        Timer owned = Timer.Register(0.5f, () => calls++, owner: owner);
        Timer cancelled = Timer.Register(0.5f, () => calls++);
        Timer away = Timer.Register(5f, () => calls += 100, useRealTime: true);
        Timer looped = Timer.Register(0.25f, () => calls += 10, isLooped: true);
        GameObject.Destroy(owner.GameObject);
        cancelled.Cancel();
        _host.Step();
        _host.AdvanceRealTime(10);
        _host.RunFor(1f);
        Assert.True(owned.IsDone && owned.IsCancelled);
        Assert.True(cancelled.IsDone && cancelled.IsCancelled);
        Assert.True(away.IsDone && !away.IsCancelled);
        Assert.False(looped.IsDone);
        // four rounds of the looped timer in 1 s plus the frame before it, and the timer that slept through the time away
        Assert.Equal(140, calls);
        // Cancelling null is allowed; an exception here would fail the test.
        Timer.Cancel(null);
    }

    [Fact]
    public void Timer_RegisteredFromAnotherThreadWhileFramesRun_FiresOnceOnTheGameLoop()
    {
        // the worker registers a batch for each frame the game loop reaches, so registering and stepping overlap
        const int batches = 300, perBatch = 50;
        // The game loop is the only writer of frames and can read it plainly, while the worker
        // needs the volatile read to see it change. The callbacks touch fired and threads without
        // a lock, which holds only as long as they run on the game loop.
        int frames = 0, fired = 0;
        var threads = new HashSet<int>();
        var worker = new Thread(() =>
        {
            for (int b = 0; b < batches; b++)
            {
                while (Volatile.Read(ref frames) < b)
                {
                    Thread.SpinWait(20);
                }
                for (int i = 0; i < perBatch; i++)
                {
                    // The delays cycle through 0, 0.02 and 0.04 s, so some timers are due at once
                    // and others in a later frame.
                    Timer.Register(i % 3 * 0.02f, () =>
                    {
                        fired++;
                        threads.Add(Environment.CurrentManagedThreadId);
                    });
                }
            }
        });
        worker.Start();
        // Stepping must go on until the worker has ended; stopping sooner would leave it spinning
        // for a frame that never comes.
        while (worker.IsAlive || frames < batches)
        {
            _host.Step();
            Volatile.Write(ref frames, frames + 1);
        }
        worker.Join();
        // Longer than the longest delay of 0.04 s, so the last batch fires before the 15000 calls
        // are counted.
        _host.RunFor(0.2f);
        Assert.Equal(batches * perBatch, fired);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(0, _host.Runtime.Timers.ActiveCount);
    }

    [Fact]
    public void Timer_FailingCallback_IsLogged_AndOthersStillFire()
    {
        bool second = false;
        // The timers are all due in the same frame and the first one registered throws, so second
        // turning true shows that the pass went on after it.
        Timer.Register(0.1f, () => throw new InvalidOperationException("timer broke"));
        Timer.Register(0.1f, () => second = true, onUpdate: _ => throw new InvalidOperationException("update broke"));
        Timer.Register(0.1f, () => second = true);
        _host.RunFor(0.2f);
        Assert.True(second);
        Assert.Contains(Log.Lines, l => l.Contains("timer broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75, so the value stands at 17.5; InQuad gives
    /// 0.25 and so 12.5. The end is compared without a tolerance because the last call must pass
    /// the target itself.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void Tween_AtHalfTime_GivesTheEasedValue_AndEndsExactlyOnTarget(Ease ease, float half)
    {
        var values = new List<float>();
        int done = 0;
        Tween t = Tween.Float(10f, 20f, 1f, values.Add, () => done++, ease);
        _host.Step(30);
        Assert.Equal(10f + (10f * half), values[^1], 3);
        _host.Step(40);
        Assert.Equal(20f, values[^1]);
        // One call a frame for 60 frames: none on creation, and none in the ten frames after the
        // end.
        Assert.Equal(60, values.Count);
        Assert.Equal(1, done);
        Assert.True(t.IsDone);
    }

    [Fact]
    public void Tween_DefaultEaseIsOutQuad_AndKilledOrOrphanedTweensNeverComplete()
    {
        float v = 0f;
        Tween.Float(0f, 1f, 1f, x => v = x);
        _host.Step(30);
        Assert.Equal(0.75f, v, 3);

        var owner = Make<Looper>();
        int completions = 0;
        Tween owned = Tween.Float(0f, 1f, 0.5f, _ => { }, () => completions++, owner: owner);
        Tween killed = Tween.Float(0f, 1f, 0.5f, _ => { }, () => completions++);
        killed.Kill();
        GameObject.Destroy(owner.GameObject);
        // Twice the length of the two tweens, so a completion would have had time to show.
        _host.RunFor(1f);
        Assert.Equal(0, completions);
        Assert.True(owned.IsDone);
    }

    /// <summary>
    /// The start value is taken from X alone: from 2 to 0, half way is 1 on all three axes, where Y
    /// would have given 1.5 and Z 2.
    /// </summary>
    [Fact]
    public void Tween_Scale_IsUniform_RunsInRealTimeWhenAsked_AndStopsWithItsObject()
    {
        var a = new GameObject("a");
        a.Transform.LocalScale = new System.Numerics.Vector3(2f, 3f, 4f);
        bool aDone = false;
        Time.TimeScale = 0f;
        Tween.Scale(a.Transform, 0f, 0.5f, () => aDone = true, Ease.Linear, useRealTime: true);
        _host.Step(15);
        Assert.Equal(new System.Numerics.Vector3(1f), a.Transform.LocalScale);
        _host.Step(15);
        Assert.True(aDone);
        Assert.Equal(System.Numerics.Vector3.Zero, a.Transform.LocalScale);

        Time.TimeScale = 1f;
        var b = new GameObject("b");
        bool bDone = false;
        Tween tb = Tween.Scale(b.Transform, 5f, 0.5f, () => bDone = true);
        _host.Step(5);
        GameObject.Destroy(b);
        _host.RunFor(1f);
        Assert.False(bDone);
        Assert.True(tb.IsDone);
    }

    [Fact]
    public void Dispatcher_RunsCallbacksFromAnotherThread_OnTheGameLoop_InOrder()
    {
        var ran = new List<int>();
        var threads = new HashSet<int>();
        MainThreadDispatcher dispatcher = MainThreadDispatcher.Instance;
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // The copy gives each callback its own number; a for loop's variable is shared by
                // the closures and would have moved on before they run.
                int n = i;
                dispatcher.Enqueue(() =>
                {
                    ran.Add(n);
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        });
        worker.Start();
        worker.Join();
        // The worker has ended by now, so an empty list shows that Enqueue only stores callbacks.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(Enumerable.Range(0, 1000), ran);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);

        // a callback that queues another leaves it for the next frame; a failing one is logged
        dispatcher.Enqueue(() => dispatcher.Enqueue(() => ran.Add(-1)));
        dispatcher.Enqueue(() => throw new InvalidOperationException("dispatch broke"));
        _host.Step();
        // The failing callback has left the queue too; what remains is the one queued from within
        // a callback.
        Assert.Equal(1, dispatcher.Pending);
        _host.Step();
        Assert.Equal(-1, ran[^1]);
        Assert.Contains(Log.Lines, l => l.Contains("dispatch broke", StringComparison.Ordinal));

        // a late caller after the engine stopped loses its callback but does not crash its thread
        _host.Dispose();
        // The instance is looked up on the late thread, after the host is gone, so the lookup as
        // well as Enqueue must cope without an engine. An exception left unhandled there would end
        // the test process.
        var late = new Thread(() => MainThreadDispatcher.Instance.Enqueue(() => ran.Add(-2)));
        late.Start();
        late.Join();
        Assert.DoesNotContain(-2, ran);
        Assert.Contains(Log.Lines, l => l.Contains("no engine running", StringComparison.Ordinal));
    }

    /// <summary>
    /// Play time ends the clip: it still plays after 0.1 + 0.1 s and has ended after 0.1 s more.
    /// Had the paused second counted, it would be over at the first check after UnPause.
    /// </summary>
    [Fact]
    public void AudioClip_EndsByItsLength_NotCountingTimePaused()
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = Resources.Load<AudioClip>("Test/Beep");
        _host.Step();
        source.Play();
        _host.RunFor(0.1f);
        source.Pause();
        _host.RunFor(1f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        _host.RunFor(0.1f);
        Assert.True(source.IsPlaying);
        _host.RunFor(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(["Play Test/Beep", "Pause", "Resume"], ((RecordingAudioBackend)_host.Audio).Calls);
    }
}
