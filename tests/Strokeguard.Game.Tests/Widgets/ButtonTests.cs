/*
 * Checks the toggles, the dialog opener, the shaking button and the spinner by clicking them or
 * running frames in a headless host. A test puts the component on a bare GameObject, lets the host
 * step, and reads the result from the sprite, the stored preference, the dialog controller or the
 * transform. xunit makes a new instance, and with it a new host, for each case; Dispose ends
 * whichever host the field holds at that time.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Dialogs;

namespace Strokeguard.Game.Tests.Widgets;

[Collection("engine")]
public sealed class ButtonTests : IDisposable
{
    private HeadlessHost _host = GameHost.Create();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Toggles => ["music", "sound", "vibrate"];

    /// <summary>
    /// Hands back the preference getter itself, not its value, so the test can read the stored
    /// state again after each change. A kind other than "music" or "sound" gives the vibrate
    /// toggle.
    /// </summary>
    private static (ButtonToggle Toggle, Func<bool> Stored) MakeToggle(string kind)
    {
        var go = new GameObject("toggle");
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return kind switch
        {
            "music" => (go.AddComponent<ButtonToggleBgMusic>(), PrefManager.isBgMusiceEnable),
            "sound" => (go.AddComponent<ButtonToggleSound>(), PrefManager.isSoundEnable),
            _ => (go.AddComponent<ButtonToggleVibrate>(), PrefManager.isVibrateEnable),
        };
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Toggle_IsOnChangesSpriteOnly_ClickAlsoStores(string kind)
    {
        (ButtonToggle t, Func<bool> stored) = MakeToggle(kind);
        t.on = new Sprite("on", "on.png", 1, 1);
        t.off = new Sprite("off", "off.png", 1, 1);
        _host.Step();
        bool start = stored();
        Assert.Equal(start, t.IsOn);
        Image img = t.GetComponent<Image>()!;
        Assert.Same(start ? t.on : t.off, img.Sprite);

        // The setter moves the picture away from the stored value. The click below then flips it
        // back and stores the start value; only the later Toggle() makes the stored value differ
        // from the start.
        t.IsOn = !start;
        Assert.Same(!start ? t.on : t.off, img.Sprite);
        Assert.Equal(start, stored());

        t.GetComponent<Button>()!.Click();
        Assert.Equal(start, t.IsOn);
        Assert.Same(start ? t.on : t.off, img.Sprite);
        Assert.Equal(start, stored());

        t.Toggle();
        Assert.Equal(!start, stored());
        Assert.Same(!start ? t.on : t.off, img.Sprite);
    }

    [Fact]
    public void OpenDialog_WithDefaults_ReplacesCurrent_WithEmptyOrigin()
    {
        // This test needs a host with a dialog controller, so the one from the field initializer
        // is ended first and the field takes over the new one.
        _host.Dispose();
        _host = DialogHost.Create(out DialogController dc);
        Dialog first = DialogHost.Open(_host, dc, DialogType.Win, DialogShow.STACK);
        var go = new GameObject("open");
        go.AddComponent<Button>();
        ButtonOpenDialog open = go.AddComponent<ButtonOpenDialog>();
        open.type = DialogType.setting;
        // showType is left at its default, which is why the Win dialog goes away although it was
        // opened with STACK.
        Assert.Equal(DialogShow.REPLACE_CURRENT, open.showType);

        go.GetComponent<Button>()!.Click();
        _host.RunFor(0.5f);

        Assert.Equal(DialogType.setting, dc.current!.dialogType);
        Assert.Equal("", dc.current.from);
        Assert.False(first.IsAlive);
        Assert.Single(dc.dialogs);
    }

    [Fact]
    public void Shake_PulsesEvery2_27Seconds_AlsoWhileGameTimeStands()
    {
        var go = new GameObject("reward");
        go.AddComponent<ButtonShake>().delay = 0.5f;
        // With game time stopped, pulses can only come from unscaled time, so they are measured in
        // real time too.
        Time.TimeScale = 0f;
        var squeezed = new List<double>();
        bool wasLow = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            _host.Step();
            bool low = go.Transform.LocalScale.X < 0.85f;
            // A pulse stays low for several frames; only the step from high to low is noted, so it
            // counts once.
            if (low && !wasLow)
            {
                squeezed.Add(Time.RealtimeSinceStartup);
            }
            wasLow = low;
            Assert.InRange(go.Transform.LocalScale.X, 0.79f, 1.11f);
        }
        Assert.True(squeezed.Count >= 3, $"pulses at {string.Join(", ", squeezed)}");
        // The delay is 0.5, and the scale still has to fall from 1 to 0.85, so the first crossing
        // comes slightly later.
        Assert.InRange(squeezed[0], 0.5, 0.62);
        for (int i = 1; i < squeezed.Count; i++)
        {
            Assert.InRange(squeezed[i] - squeezed[i - 1], 2.22, 2.32);
        }
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The speed of -240 is multiplied by the time scale, so 0.5 gives -120; with unscaled time the
    /// scale has no effect, even at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -240f)]
    [InlineData(false, 0.5f, -120f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 0.5f, -240f)]
    [InlineData(true, 0f, -240f)]
    public void Rotate_TurnsAboutZ_ByScaledOrUnscaledTime(bool unscaled, float timeScale, float degreesPerSecond)
    {
        var go = new GameObject("spinner");
        CRotate r = go.AddComponent<CRotate>();
        Assert.Equal(-240f, r.speed);
        r.useUnscaledTime = unscaled;
        Time.TimeScale = timeScale;
        _host.Step();
        Quaternion before = go.Transform.LocalRotation;
        _host.RunFor(0.25f);
        Quaternion turn = Quaternion.Inverse(before) * go.Transform.LocalRotation;
        Vector3 axis = new(turn.X, turn.Y, turn.Z);
        // The arctangent gives the size of the turn and Z its direction. For -240 over 0.25
        // seconds, Z is -0.5 and W about 0.866: twice 30 degrees, made negative, is -60. A Z of 0
        // counts as positive, so no turn gives 0.
        float angle = 2f * MathF.Atan2(axis.Length(), turn.W) * 180f / MathF.PI * MathF.Sign(turn.Z == 0 ? 1 : turn.Z);
        Assert.Equal(degreesPerSecond * 0.25f, angle, 1);
        Assert.True(MathF.Abs(turn.X) + MathF.Abs(turn.Y) < 1e-5f);
    }
}
