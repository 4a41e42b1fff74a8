/*
 * Tests HandManager.checkHandUnlock and the DialogUnlock it may open. The table-driven test sets a
 * level and a promotion switch, runs the check twice and compares stored flags, dialog and
 * callback. Later tests open the dialog directly and look at its icon and text, the delay of its
 * close button and its closing on a reward. Dialogs change as the host steps, so a test steps or
 * runs the host before it reads DialogController's current dialog.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Skills;

/// <summary>Each skill unlocks once at its level; the announcement follows the remote switch.</summary>
[Collection("engine")]
public sealed class SkillUnlockTests
{
    /// <summary>
    /// Loads no scene: the persistent prefab is instantiated and given a step to start, and level
    /// and switch are set after it. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Create(int level, int promotion)
    {
        HeadlessHost host = GameHost.Create();
        GameObject.DontDestroyOnLoad(GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!));
        host.Step();
        PrefManager.setCurrentLevel(level);
        RemoteConfig.Instance.is_promotion_skill = promotion;
        return host;
    }

    /// <summary>
    /// The order scale, ice, draw has to match the arrays in Cases.
    /// </summary>
    private static bool[] Flags() => [PrefManager.isHandScaleUnlocked(), PrefManager.isHandIceUnlocked(), PrefManager.isHandDrawUnlocked()];

    /// <summary>
    /// Level 4 unlocks scale, 8 ice and 14 draw. The level must match exactly: 5 unlocks nothing,
    /// and 14 does not catch up on scale and ice. With the switch at 0 the flag is still set but no
    /// dialog opens. The callback still comes for scale and ice, while draw then gives none.
    /// </summary>
    public static TheoryData<int, int, bool[], HandType?, HandType?> Cases() => new()
    {
        // level, is_promotion_skill, flags after (scale, ice, draw), dialog for, callback with
        { 8, 1, [false, true, false], HandType.ICE, HandType.ICE },
        { 8, 0, [false, true, false], null, HandType.ICE },
        { 4, 1, [true, false, false], HandType.SCALE, HandType.SCALE },
        { 4, 0, [true, false, false], null, HandType.SCALE },
        { 14, 1, [false, false, true], HandType.DRAW, HandType.DRAW },
        { 14, 0, [false, false, true], null, null },
        { 5, 1, [false, false, false], null, null },
        { 0, 1, [false, false, false], null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckHandUnlock_SetsTheFlagOnce_AnnouncesAndCallsBack_ByLevelAndSwitch(int level, int promotion, bool[] flags, HandType? dialog, HandType? callback)
    {
        using HeadlessHost host = Create(level, promotion);
        var calls = new List<HandType>();
        HandManager.checkHandUnlock(calls.Add);
        host.Step();
        Assert.Equal(flags, Flags());
        // Null when no dialog or a different one is current, which then matches the null in the
        // table.
        DialogUnlock? shown = DialogController.instance!.current as DialogUnlock;
        Assert.Equal(dialog, shown?.type);
        Assert.Equal(callback is null ? [] : [callback.Value], calls);

        // the second check finds the flag set: nothing more
        shown?.Close();
        // Leaves time for the dialog to hide, so that anything current after the second check
        // would be new.
        host.RunFor(0.5f);
        // The level has not changed, so the stored flag alone holds back a second unlock.
        HandManager.checkHandUnlock(calls.Add);
        host.Step();
        Assert.Null(DialogController.instance.current);
        // The list spans both checks: one entry means that the second added none.
        Assert.Equal(callback is null ? 0 : 1, calls.Count);
    }

    [Fact]
    public void CheckHandUnlock_WithoutCallback_StillUnlocksAndAnnounces()
    {
        using HeadlessHost host = Create(8, 1);
        HandManager.checkHandUnlock(null);
        host.Step();
        Assert.True(PrefManager.isHandIceUnlocked());
        Assert.IsType<DialogUnlock>(DialogController.instance!.current);
    }

    [Fact]
    public void LevelScene_AnnouncesItsSkill_WhenItStarts_AndNotOnAReplay()
    {
        using HeadlessHost host = GameHost.Create();
        // Stored before the load because the check runs as the level starts. It goes by this
        // stored 4 and not by the scene's name, Level5.
        PrefManager.setCurrentLevel(4);
        RemoteConfig.Instance.is_promotion_skill = 1;
        host.LoadScene("Level5");
        host.Step();
        DialogUnlock dialog = Assert.IsType<DialogUnlock>(DialogController.instance!.current);
        Assert.Equal(HandType.SCALE, dialog.type);
        Assert.True(PrefManager.isHandScaleUnlocked());

        // The stored level is the same again, but the scale flag is now set.
        host.LoadScene("Level5");
        host.Step(2);
        Assert.Null(DialogController.instance!.current);
    }

    /// <summary>
    /// Shows the dialog without going through the level check. The type is set before ShowDialog,
    /// so the dialog knows its skill by the time it starts.
    /// </summary>
    private static DialogUnlock Open(HeadlessHost host, HandType type)
    {
        var dialog = (DialogUnlock)DialogController.instance!.GetDialog(DialogType.Unlock, "")!;
        dialog.type = type;
        DialogController.instance.ShowDialog(dialog, DialogShow.OVER_CURRENT);
        host.Step();
        return dialog;
    }

    [Theory]
    [InlineData(HandType.ICE, "UI/Skill/Ice", "desc_ice")]
    [InlineData(HandType.SCALE, "UI/Skill/Scale", "desc_scale")]
    [InlineData(HandType.DRAW, "UI/Skill/Draw", "desc_draw")]
    public void Dialog_ShowsTheSkillsIconAtNativeSize_AndItsLocalizedText(HandType type, string icon, string key)
    {
        using HeadlessHost host = Create(0, 0);
        DialogUnlock d = Open(host, type);
        Sprite sprite = Assert.IsType<Sprite>(d.shortcut!.Sprite);
        Assert.Equal(icon, sprite.Name);
        Assert.Equal(new Vector2(sprite.Width, sprite.Height), d.shortcut.GetComponent<RectTransform>()!.SizeDelta);
        string text = LocalizationManager.Instance.getLocalizeString(key);
        // A missing key would give "" and could match an empty label, so the text must first be
        // shown to exist.
        Assert.NotEqual("", text);
        Assert.Equal(text, d.desc!.Value);
    }

    [Fact]
    public void Dialog_WithMove_KeepsTheTemplatesIconAndText_AndOnlyRunsTheCloseTimer()
    {
        using HeadlessHost host = Create(0, 0);
        // The untouched template is the yardstick: MOVE has no icon or text of its own, so the
        // opened copy must still look like it.
        DialogUnlock template = Resources.Load<GameObject>("Dialogs/DialogUnlock")!.GetComponent<DialogUnlock>()!;
        DialogUnlock d = Open(host, HandType.MOVE);
        Assert.Equal(template.shortcut!.Sprite, d.shortcut!.Sprite);
        Assert.Equal(template.shortcut.GetComponent<RectTransform>()!.SizeDelta, d.shortcut.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(template.desc!.Value, d.desc!.Value);
        // Just past the two-second delay of the close button.
        host.RunFor(2.05f);
        Assert.True(d.closeBtn!.ActiveSelf);
    }

    [Fact]
    public void Dialog_CloseButton_AppearsAfterTwoSecondsOfGameTime_NotWhileTimeStands()
    {
        using HeadlessHost host = Create(0, 0);
        DialogUnlock d = Open(host, HandType.ICE);
        Assert.False(d.closeBtn!.ActiveSelf);
        // Game time adds up to 1 s here, nothing during the 3 s at scale 0, then 0.9 s, which
        // makes 1.9 s and is still too early. The last 0.15 s brings it to 2.05 s, past the
        // two-second mark.
        host.RunFor(1f);
        Time.TimeScale = 0f;
        host.RunFor(3f);
        Assert.False(d.closeBtn.ActiveSelf);
        Time.TimeScale = 1f;
        host.RunFor(0.9f);
        Assert.False(d.closeBtn.ActiveSelf);
        host.RunFor(0.15f);
        Assert.True(d.closeBtn.ActiveSelf);
    }

    [Fact]
    public void Dialog_ClosesOnItsOwnReward_Only_AndALateRewardChangesNothing()
    {
        using HeadlessHost host = Create(0, 0);
        DialogController dc = DialogController.instance!;
        DialogUnlock d = Open(host, HandType.ICE);
        host.RunFor(0.5f);
        // This tag belongs to the gallery's coin video; the dialog must ignore it although a
        // reward was earned.
        AdsManager.Instance.RaiseRewardVideoClosed("skincoin", rewarded: true);
        host.Step();
        Assert.Same(d, dc.current);

        AdsManager.Instance.RaiseRewardVideoClosed("getskillrv", rewarded: true);
        host.Step();
        // The reward only starts the hide animation; the object is destroyed once that has run.
        Assert.Equal("Hide", d.anim!.CurrentState);
        // on its way out: a second reward does not cut the hide short
        AdsManager.Instance.RaiseRewardVideoClosed("getskillrv", rewarded: true);
        host.Step();
        // Had the second reward closed the dialog outright, it would already be gone here.
        Assert.True(d.IsAlive);
        host.RunFor(0.4f);
        Assert.False(d.IsAlive);
        Assert.Null(dc.current);

        // gone: a late reward finds no listener and opens or closes nothing
        AdsManager.Instance.RaiseRewardVideoClosed("getskillrv", rewarded: true);
        host.Step();
        Assert.Null(dc.current);
    }
}
