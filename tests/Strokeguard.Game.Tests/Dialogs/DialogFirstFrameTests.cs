using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;

namespace Strokeguard.Game.Tests.Dialogs;

/// <summary>A dialog is first seen at the start of its pop-in, already filled: never as its bare template.</summary>
[Collection("engine")]
public sealed class DialogFirstFrameTests
{
    /// <summary>Asks for a dialog from inside a frame, as game logic does (a timer, a click, an update).</summary>
    private sealed class Opener : Component
    {
        public DialogType type;
        public Dialog? opened;

        protected override void Update()
        {
            if (opened is not null)
            {
                return;
            }
            DialogController dc = DialogController.instance!;
            opened = dc.GetDialog(type, "")!;
            if (opened is DialogUnlockMan unlock)
            {
                unlock.manID = "10";
            }
            dc.ShowDialog(opened, DialogShow.OVER_CURRENT);
        }
    }

    private static bool Seen(HeadlessHost host, Dialog d) =>
        host.Runtime.Ui.Layout().Any(e => e.Alpha > 0.001f && e.Object.Transform.IsChildOf(d.Transform));

    /// <summary>Opens the dialog from inside a frame and steps to the first frame in which any of it is drawn.</summary>
    private static Dialog OpenAndWatch(HeadlessHost host, DialogType type, Action<Dialog> atFirstSight)
    {
        Opener opener = new GameObject("opener").AddComponent<Opener>();
        opener.type = type;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            if (opener.opened is { } d && Seen(host, d))
            {
                Assert.Equal("Show", d.anim!.CurrentState);
                Assert.InRange(d.anim.StateTime, 0f, 2.5f * HeadlessHost.FrameTime);
                atFirstSight(d);
                return d;
            }
        }
        throw new Xunit.Sdk.XunitException($"{type} never showed");
    }

    [Fact]
    public void EveryShippedDialog_IsFirstSeenAtTheStartOfItsShowAnimation()
    {
        using HeadlessHost host = GameHost.Create();
        GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!);
        host.Step();
        DialogController dc = DialogController.instance!;
        foreach (DialogType type in Enum.GetValues<DialogType>().Where(t => dc.baseDialogs[(int)t] is not null))
        {
            Dialog d = OpenAndWatch(host, type, _ => { });
            dc.closeAll();
            host.RunFor(1f);
            Assert.False(d.IsAlive);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void WinDialog_IsFirstSeenFilled(int progressIndex)
    {
        using var f = new LevelEndFixture(level: 3, progress: 0.25f, progressIndex: progressIndex);
        OpenAndWatch(f.Host, DialogType.Win, d =>
        {
            var win = (DialogWin)d;
            if (progressIndex == 0)
            {
                Assert.NotNull(win.manProgressBg!.Sprite);
                Assert.StartsWith("2", win.manProgressTxt!.Value, StringComparison.Ordinal);
            }
            else
            {
                // no progress block: the strip shows at once, its amount read from the needle where it stands
                Assert.True(win.secondContentObj!.ActiveInHierarchy);
                Assert.NotEqual("0", win.videoAddNumTxt!.Value);
            }
        });
    }
}
