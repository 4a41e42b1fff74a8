/*
 * Checks which one-shot effects reach the audio backend while a level is played, and in which
 * order. A test creates a host, sets the sound switch, loads a scene and acts on it by stroke or
 * button, then reads clip names from the backend's recorded calls. Strokes come from the level's
 * JSON file under LevelProofs, which supplies a winning stroke and an idle point. The names cover
 * the whole recording, including sounds made while the scene loads.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Services;

/// <summary>What a level sounds like: the effects of play come at their moments, through the sound switch.</summary>
[Collection("engine")]
public sealed class PlaySoundsTests
{
    /// <summary>
    /// Keeps the one-shots and cuts the prefix, so "PlayOneShot Audio/draw" becomes "draw"; music
    /// entries, which start with "Play " or "Stop", drop out.
    /// </summary>
    private static List<string> OneShots(HeadlessHost host) =>
        [.. ((RecordingAudioBackend)host.Audio).Calls.Where(c => c.StartsWith("PlayOneShot ", StringComparison.Ordinal)).Select(c => c["PlayOneShot Audio/".Length..])];

    /// <summary>Plays a level with its winning stroke until the win dialog and a little after.</summary>
    private static List<string> PlayWon(HeadlessHost host, string level)
    {
        host.LoadScene(level);
        host.Step(2);
        LevelProof proof = LevelProof.Load(Path.Combine(host.Runtime.Options.ContentRoot, "LevelProofs", level + ".json"));
        host.DrawWorld(proof.Stroke);
        GameController gc = GameObject.FindObjectOfType<GameController>()!;
        // Stops after 1200 steps at the latest, so a level that never ends fails at the assert
        // below, with its name, instead of hanging the run.
        for (int i = 0; i < 60 * 20 && !gc.isOver; i++)
        {
            host.Step();
        }
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.Win), $"{level} was not won");
        // Gives effects that trail the end of the level time to be recorded.
        host.RunFor(2f);
        return OneShots(host);
    }

    [Fact]
    public void WonLevel_SoundsTheStrokeTheRunnersAndTheWin_InOrder()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setSoundEnable(true);
        List<string> played = PlayWon(host, "Level10");

        // a dog and a zombie charge; the stroke scratches while drawn, never once per moved point
        foreach (string s in new[] { "draw", "lift", "run", "bark", "groan", "win", "dialog_open" })
        {
            Assert.Contains(s, played);
        }
        int scratches = played.Count(s => s == "draw");
        Assert.InRange(scratches, 4, 12);
        // The last scratch must come before the first lift, so no scratch may sound once the
        // stroke is done. IndexOf gives -1 for an absent name, which would satisfy such a
        // comparison; the Contains loop above rules that out.
        Assert.True(played.LastIndexOf("draw") < played.IndexOf("lift"), string.Join(",", played));
        Assert.True(played.IndexOf("lift") < played.IndexOf("run") && played.IndexOf("run") < played.IndexOf("win"), string.Join(",", played));
        Assert.DoesNotContain("fail", played);
    }

    [Fact]
    public void SoundSwitchOff_SilencesEveryEffectOfPlay()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setSoundEnable(false);
        // PlayWon itself asserts the win, so an empty list means a silenced level and not one that
        // was never played.
        Assert.Empty(PlayWon(host, "Level10"));
    }

    [Fact]
    public void LostLevel_SoundsTheFailSting()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setSoundEnable(true);
        host.LoadScene("Level10");
        host.Step(2);
        // a tap far from everything: the enemies run free
        LevelProof proof = LevelProof.Load(Path.Combine(host.Runtime.Options.ContentRoot, "LevelProofs", "Level10.json"));
        // Start and end are the same point, so the stroke has no length and shields nothing.
        host.DrawWorld([proof.Idle, proof.Idle]);
        host.RunFor(12f);
        // Single also fails on a repeat, so the sting must not sound again during the twelve
        // seconds.
        Assert.Single(OneShots(host), s => s == "fail");
        Assert.DoesNotContain("win", OneShots(host));
    }

    [Fact]
    public void ClaimedGift_SoundsTheGiftThenTheCoinsLanding()
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setSoundEnable(true);
        host.LoadScene("Level1");
        host.Step(2);
        Assert.True(host.ClickButton("CanClaim"), "no ready gift to claim");
        host.RunFor(2f);
        List<string> played = OneShots(host);
        // Skips other effects, such as a button click, and looks at which of the two came first.
        // If neither played, the result is null and the assert fails.
        Assert.Equal("gift", played.FirstOrDefault(s => s is "gift" or "coin"));
        Assert.InRange(played.Count(s => s == "coin"), 2, 4);
    }

    // the settings button carries its own click; the skin button relies on the one every button makes
    [Theory]
    [InlineData("SettingButton")]
    [InlineData("SkinButton")]
    public void AnyButton_ClicksExactlyOnce(string button)
    {
        using HeadlessHost host = GameHost.Create();
        PrefManager.setSoundEnable(true);
        host.LoadScene("Level1");
        host.Step(2);
        Assert.True(host.ClickButton(button), $"no {button}");
        host.Step();
        // Fails on silence and on a double click alike. SettingButton is the case where its own
        // click could add to the common one.
        Assert.Single(OneShots(host), s => s == "button");
    }

    [Fact]
    public void EverySound_ShipsAsAShortClip()
    {
        using HeadlessHost host = GameHost.Create();
        // Walks the enum itself, so a newly added sound is covered here without touching the test.
        foreach (SoundManager.Sound s in Enum.GetValues<SoundManager.Sound>())
        {
            AudioClip? clip = SoundManager.Instance.soundCache[s];
            Assert.True(clip is not null, $"no clip for {s}");
            Assert.InRange(clip.Length, 0.05f, 2f);
        }
    }
}
