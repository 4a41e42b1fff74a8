/*
 * Checks SoundManager against the recorded calls of the audio backend, and Vibration against the
 * pulses and view offset of ScreenShakeVibrator. The tests create a game host, flip PrefManager
 * switches and compare what was recorded. The switches act at once: turning the music on starts
 * the tune and turning it off stops it, with no further call to playBg. Pulses and Offset are
 * static, and the tests expect them to be empty and zero on a new host.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game.Tests.Services;

[Collection("engine")]
public sealed class SoundAndVibrationTests
{
    private static List<string> Calls(HeadlessHost host) => ((RecordingAudioBackend)host.Audio).Calls;

    [Fact]
    public void FreshInstall_PlaysNothing_UntilTheSwitchesAreTurnedOn()
    {
        using HeadlessHost host = GameHost.Create();
        SoundManager sm = SoundManager.Instance;

        sm.playBg();
        sm.playSound(SoundManager.Sound.button);
        Assert.Empty(Calls(host));

        PrefManager.setBgMusiceEnable(true);
        PrefManager.setSoundEnable(true);
        sm.playSound(SoundManager.Sound.button);
        // The music switch causes the first two calls, stopping the source before it starts the
        // tune; playSound causes the last. The sound switch on its own plays nothing.
        Assert.Equal(["Stop", "Play Audio/bg_normal", "PlayOneShot Audio/button"], Calls(host));
        Assert.True(sm.bgAudioSource!.Loop);

        PrefManager.setBgMusiceEnable(false);
        Assert.False(sm.bgAudioSource.IsPlaying);
    }

    [Fact]
    public void ShippedSounds_LoadAsATuneAndAClick()
    {
        using HeadlessHost host = GameHost.Create();
        SoundManager sm = SoundManager.Instance;
        Assert.InRange(sm.bg_normal!.Length, 10f, 30f);
        Assert.InRange(sm.soundCache[SoundManager.Sound.button]!.Length, 0.02f, 0.3f);
    }

    [Fact]
    public void PlayBg_WhileTheMusicPlays_DoesNotRestartIt()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setBgMusiceEnable(true);
        // The switch above has already started the tune, so neither playBg call may start it
        // again.
        SoundManager.Instance.playBg();
        host.RunFor(1f);
        SoundManager.Instance.playBg();

        // The space after "Play" keeps PlayOneShot entries out of the count.
        Assert.Single(Calls(host), c => c.StartsWith("Play ", StringComparison.Ordinal));
    }

    [Fact]
    public void SoundManager_SurvivesSceneLoads()
    {
        using HeadlessHost host = GameHost.Create();
        SoundManager sm = SoundManager.Instance;
        host.LoadScene("Splash");
        host.Step();
        Assert.Same(sm, SoundManager.Instance);
        // A reference stays the same even when its object has been destroyed, so being alive is
        // checked separately.
        Assert.True(sm.IsAlive);
    }

    [Fact]
    public void VibrationOff_SilencesOnlyTheTwoCheckedPulses()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setVibrateEnable(false);
        Vibration.vibrateShort();
        Vibration.vibrateShortStrong();
        Vibration.vibrate(20);
        // Both short pulses look at the switch and stay out; vibrate(20) does not look, so its
        // pulse is the one entry.
        Assert.Equal([20L], ScreenShakeVibrator.Pulses.Select(p => p.Milliseconds));

        PrefManager.setVibrateEnable(true);
        Vibration.vibrateShort();
        Vibration.vibrateShortStrong();
        // The list keeps the earlier 20 and gains 10 from vibrateShort and 20 from
        // vibrateShortStrong.
        Assert.Equal([20L, 10L, 20L], ScreenShakeVibrator.Pulses.Select(p => p.Milliseconds));
    }

    [Fact]
    public void Pulse_ShakesTheView_BrieflyAndMoreForLongerPulses()
    {
        using HeadlessHost host = GameHost.Create();
        Assert.Equal(System.Numerics.Vector2.Zero, ScreenShakeVibrator.Offset);

        Vibration.vibrate(10);
        host.Step();
        float weak = ScreenShakeVibrator.Offset.Length();
        Assert.True(weak > 0f);
        // One step has already passed, so this runs beyond the end of the shake and the offset
        // must be exactly zero.
        host.RunFor(ScreenShakeVibrator.ShakeSeconds(10));
        Assert.Equal(System.Numerics.Vector2.Zero, ScreenShakeVibrator.Offset);

        Assert.True(ScreenShakeVibrator.ShakeAmplitude(20) > ScreenShakeVibrator.ShakeAmplitude(10));
        Assert.True(ScreenShakeVibrator.ShakeSeconds(20) > ScreenShakeVibrator.ShakeSeconds(10));
    }
}
