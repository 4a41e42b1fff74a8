/*
 * Drives DialogController through a headless host and checks its dialog stack, its current dialog,
 * its events and the animations of the dialogs it shows. Most tests take their host from
 * DialogHost.Create, which puts the same plain dialog in all 14 template slots with a hide clip of
 * 0.2 seconds unless told otherwise. Open then shows a dialog and runs half a second, so its show
 * animation has ended before the test acts. The last test uses the shipped templates instead.
 * Stack changes are asserted right after a call, whereas animation and destruction are asserted
 * after stepping the host.
 */
using Strokeguard.Engine;
using static Strokeguard.Game.Tests.Dialogs.DialogHost;

namespace Strokeguard.Game.Tests.Dialogs;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which these need: the controller
/// instance, the time scale and the log are static.
/// </summary>
[Collection("engine")]
public sealed class DialogControllerTests
{
    [Fact]
    public void OverCurrent_StacksTenHigher_AndRevealsWithoutReplayingShow()
    {
        using HeadlessHost host = Create(out DialogController dc);
        // Every slot holds the same plain dialog here, so any index would give the same order.
        int templateOrder = dc.baseDialogs[2]!.GetComponent<Canvas>()!.SortingOrder;

        dc.ShowDialog(DialogType.Win, DialogShow.OVER_CURRENT, "");
        host.RunFor(0.5f);
        Dialog a = dc.current!;
        Assert.Equal(templateOrder, a.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(1, ShowsPlayed(a));

        // a second request for the current kind clones nothing
        dc.ShowDialog(DialogType.Win, DialogShow.OVER_CURRENT, "");
        host.Step();
        // The count includes inactive dialogs, so a second clone that was made but hidden would
        // fail this too.
        Assert.Equal(1, LiveDialogs());

        Dialog b = Open(host, dc, DialogType.Fail, DialogShow.OVER_CURRENT);
        // The first dialog keeps the template's order and the second gets ten more; a template
        // order of 100 would give 100 and 110.
        Assert.Equal(templateOrder + 10, b.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(b, dc.current);

        b.Close();
        // Read before any frame runs: Close pops the stack at once, and only the hide animation
        // takes time.
        Assert.Same(a, dc.current);
        host.RunFor(0.5f);
        // Still one after half a second, so being revealed doesn't send the lower dialog through
        // Show again.
        Assert.Equal(1, ShowsPlayed(a));
        Assert.Equal("Idle", a.anim!.CurrentState);
        Assert.Equal([a], dc.dialogs.ToArray());
    }

    [Fact]
    public void Stack_HidesTheCurrent_AndRevealsItOnClose()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog a = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        Dialog b = Open(host, dc, DialogType.Fail, DialogShow.STACK);
        // STACK switches the lower dialog off but keeps it in the stack, so the count is two;
        // OVER_CURRENT leaves it active.
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(2, dc.dialogs.Count);

        b.Close();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(a, dc.current);
    }

    [Fact]
    public void ReplaceCurrent_OnTwo_EndsWithTheFirstAndTheNew()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog a = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        Dialog b = Open(host, dc, DialogType.Fail, DialogShow.STACK);
        // An order set by hand, so finding it on the new dialog shows that a replacement takes
        // over the order of the one it replaces.
        b.GetComponent<Canvas>()!.SortingOrder = 137;

        Dialog c = dc.GetDialog(DialogType.Loading, "")!;
        // Open isn't used here because its half second would outlast the 0.2 second hide clip, and
        // b's Hide state could no longer be seen.
        dc.ShowDialog(c, DialogShow.REPLACE_CURRENT);

        Assert.Equal(137, c.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal("Hide", NextState(host, b));
        Assert.True(a.GameObject.ActiveSelf);
        // The array runs from the top of the stack down, so the replacement comes first.
        Assert.Equal([c, a], dc.dialogs.ToArray());
        Assert.Same(c, dc.current);
    }

    [Fact]
    public void ReplaceCurrent_OnALoneDialog_RaisesClosedBeforeTheNewOneShows()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        // Subscribed after the first dialog is open, so only events of the replacement are
        // recorded.
        var events = new List<string>();
        dc.onDialogsClosed += () => events.Add("closed");
        dc.onDialogsOpened += () => events.Add("opened:" + dc.current!.dialogType);

        dc.ShowDialog(DialogType.Fail, DialogShow.REPLACE_CURRENT, "");

        // Replacing the only dialog empties the stack for a moment, which raises closed first. By
        // the time opened is raised, current is already the new dialog, hence "opened:Fail".
        Assert.Equal(["closed", "opened:Fail"], events);
        Assert.Single(dc.dialogs);
    }

    [Fact]
    public void DontShowIfOthersShowing_DestroysTheClone_OnlyWhenADialogIsCurrent()
    {
        using HeadlessHost host = Create(out DialogController dc);
        // With nothing current, this option shows the dialog like any other.
        Dialog first = Open(host, dc, DialogType.Win, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);
        Assert.Same(first, dc.current);

        Dialog refused = dc.GetDialog(DialogType.Fail, "")!;
        dc.ShowDialog(refused, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);
        // Gives the refused clone's destruction a frame to take effect.
        host.Step();

        Assert.False(refused.IsAlive);
        Assert.Same(first, dc.current);
        Assert.Single(dc.dialogs);
    }

    [Fact]
    public void Close_WithHideClip_KeepsTheObjectForItsLengthInRealTime_WhileTheStackIsAlreadyPopped()
    {
        using HeadlessHost host = Create(out DialogController dc, hideSeconds: 0.4f);
        Dialog d = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        // Stops game time; the hide wait must still run out, so it has to count real time.
        Time.TimeScale = 0f;

        d.Close();
        Assert.Empty(dc.dialogs);
        Assert.Null(dc.current);
        // At 0.35 seconds the 0.4 second clip is still running; the next 0.1 takes it to 0.45,
        // past the end.
        host.RunFor(0.35f);
        Assert.True(d.IsAlive);
        host.RunFor(0.1f);
        Assert.False(d.IsAlive);
    }

    [Fact]
    public void Close_Twice_DestroysAtOnce()
    {
        using HeadlessHost host = Create(out DialogController dc, hideSeconds: 0.4f);
        Dialog d = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        int completions = 0;
        d.onDialogCompleteClosed += () => completions++;

        d.Close();
        d.Close();
        // One frame is far less than the 0.4 second clip, so the object can only be gone because
        // the second Close skipped the wait.
        host.Step();
        Assert.False(d.IsAlive);
        // Runs past the end of the clip, where the wait begun by the first Close could otherwise
        // report completion a second time.
        host.RunFor(0.5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void CloseAll_ClosesEveryDialogWithItsHideAnimation_AndRaisesClosedOnce()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog[] open =
        [
            Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT),
            Open(host, dc, DialogType.Fail, DialogShow.OVER_CURRENT),
            Open(host, dc, DialogType.Loading, DialogShow.OVER_CURRENT),
        ];
        int closed = 0;
        dc.onDialogsClosed += () => closed++;

        dc.closeAll();

        // One closed event for three dialogs: it tells that the stack is empty, not that a dialog
        // was closed.
        Assert.Equal(1, closed);
        Assert.Empty(dc.dialogs);
        Assert.Null(dc.current);
        // NextState steps only while a dialog is in Idle, so the first call's frame moves the
        // others on as well and none runs out its 0.2 second clip.
        Assert.All(open, d => Assert.Equal("Hide", NextState(host, d)));
        host.RunFor(0.3f);
        Assert.All(open, d => Assert.False(d.IsAlive));
    }

    [Fact]
    public void SceneLoad_DestroysOpenDialogsAtOnce_AndResetsTheTimeScale()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog a = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        Dialog b = Open(host, dc, DialogType.Fail, DialogShow.STACK);
        Time.TimeScale = 0.25f;

        host.LoadScene("Splash");

        // No frame is run after the load, so neither dialog gets a hide animation, including a,
        // which was hidden under b.
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Empty(dc.dialogs);
        Assert.Null(dc.current);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BackKey_ClosesTheCurrentDialog_OnlyWhenItClosesOnBack(bool closeOnBack, bool stillOpen)
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog below = Open(host, dc, DialogType.Win, DialogShow.OVER_CURRENT);
        Dialog top = Open(host, dc, DialogType.Fail, DialogShow.OVER_CURRENT);
        // Only the top dialog's flag varies. With true, the one below becomes current and one is
        // left; with false, both stay.
        top.closeOnBack = closeOnBack;

        host.Runtime.Input.PressBack();
        // The key press is only queued as input; the controller reacts when the frame runs.
        host.Step();

        Assert.Equal(stillOpen ? top : below, dc.current);
        Assert.Equal(stillOpen ? 2 : 1, dc.dialogs.Count);
    }

    [Fact]
    public void Show_WithoutIdleAnimator_OpensWithoutShowAnimation_AndClosesAtOnce()
    {
        using HeadlessHost host = Create(out DialogController dc);
        Dialog d = dc.GetDialog(DialogType.Win, "")!;
        // Takes the animator out of Idle before showing, so the dialog can't start its show
        // animation. No opened event follows, and Close destroys it within a frame instead of
        // after the hide clip.
        d.anim!.Play("Busy");
        int opened = 0;
        d.onDialogOpened += _ => opened++;

        dc.ShowDialog(d, DialogShow.OVER_CURRENT);
        d.Close();
        host.Step();

        Assert.Equal(0, opened);
        Assert.False(d.IsAlive);
    }

    [Fact]
    public void EveryShippedTemplate_OpensAnimatesAndClosesCleanly()
    {
        using HeadlessHost host = GameHost.Create();
        // Made directly instead of through DialogHost, which would overwrite the shipped templates
        // with the plain dialog.
        GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!);
        DialogController dc = DialogController.instance!;
        Assert.Equal(14, dc.baseDialogs.Length);
        // The enum value is the slot index, so a new kind needs a slot, and the length asserted
        // above must grow with it. Empty slots are skipped.
        foreach (DialogType type in Enum.GetValues<DialogType>().Where(t => dc.baseDialogs[(int)t] is not null))
        {
            // Marks where this dialog's log begins, so lines from earlier ones aren't checked
            // again.
            int before = Log.Lines.Count;
            Dialog d = dc.GetDialog(type, "")!;
            if (d is DialogUnlockMan unlock)
            {
                // Set between GetDialog and ShowDialog, so the dialog knows its character by the
                // time it shows.
                unlock.manID = "1";
            }
            dc.ShowDialog(d, DialogShow.OVER_CURRENT);
            Assert.Same(d, dc.current);
            Assert.Equal(type, d.dialogType);
            host.RunFor(1f);
            // The full history proves that Show played exactly once and returned to Idle.
            Assert.Equal(["Idle", "Show", "Idle"], d.anim!.History);
            d.Close();
            host.RunFor(0.5f);
            Assert.False(d.IsAlive);
            // the characters' pictures are rendered by the icon tool, not by these templates
            Assert.DoesNotContain(Log.Lines.Skip(before), l => !l.StartsWith("wfn", StringComparison.Ordinal)
                && !l.StartsWith("Resource 'ManProgress/", StringComparison.Ordinal) && !l.StartsWith("Resource 'ManUI/", StringComparison.Ordinal));
        }
    }

    /// <summary>The state the dialog's animator enters on the next frame.</summary>
    private static string NextState(HeadlessHost host, Dialog d)
    {
        // A trigger set by Close is acted on in the next frame, so an Idle dialog needs one step;
        // a dialog already in another state is read as it is.
        if (d.anim!.CurrentState == "Idle")
        {
            host.Step();
        }
        return d.anim.CurrentState;
    }
}
