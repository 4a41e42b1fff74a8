using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Reliability;

/// <summary>
/// A long session plays the same levels again and again, as a player does: each time it comes back to the same
/// point of play the engine holds the same objects, components, coroutines, timers, tweens, physics, listeners and
/// caches, however many loads came before.
/// </summary>
[Collection("engine")]
public sealed class LongSessionTests
{
    private const int Cycles = 5;

    [Fact]
    public void LevelsPlayedAgainAndAgain_LeaveTheEngineHoldingTheSame()
    {
        using HeadlessHost host = GameHost.Create();
        var held = new Dictionary<string, List<HeldCounts>>();
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            // won by the reference stroke and on through the win dialog to the same next level each time (a save past
            // its first win, which goes through a dialog of its own); the level screen's dialogs opened and closed
            PrefManager.setCurrentLevel(4);
            Start(host, "Level5", held);
            host.DrawWorld(Proof(host, "Level5").Stroke);
            StepUntilOver(host, "Level5");
            ClickWhenUp(host, "NextBtn");
            host.RunFor(1.5f);
            ClickWhenUp(host, "SettingButton");
            ClickWhenUp(host, "CloseBtn");
            host.RunFor(0.5f);
            // lost by a tap far from anything, and replayed
            Start(host, "Level8", held);
            host.DrawWorld([Proof(host, "Level8").Idle]);
            StepUntilOver(host, "Level8");
            ClickWhenUp(host, "ReplayBtn");
            host.RunFor(1f);
        }
        foreach ((string level, List<HeldCounts> counts) in held)
        {
            // the first cycle builds what stays for the session (templates, pictures, texts)
            Assert.All(counts.Skip(2), c => Assert.Equal(counts[1], c));
        }
    }

    private static void Start(HeadlessHost host, string level, Dictionary<string, List<HeldCounts>> held)
    {
        host.LoadScene(level);
        host.Step(2);
        // the log keeps its lines up to a bound: they grow until it
        HeldCounts now = host.Runtime.Held() with { LogLines = 0 };
        if (!held.TryGetValue(level, out List<HeldCounts>? list))
        {
            held[level] = list = [];
        }
        list.Add(now);
    }

    private static void StepUntilOver(HeadlessHost host, string level)
    {
        GameController gc = GameObject.FindObjectOfType<GameController>()!;
        for (int i = 0; i < 60 * 20 && !gc.isOver; i++)
        {
            host.Step();
        }
        Assert.True(gc.isOver, $"{level} did not end");
    }

    // steps until the named button can be pressed (a dialog's buttons come in after it pops up), then presses it
    private static void ClickWhenUp(HeadlessHost host, string name)
    {
        for (int i = 0; i < 60 * 30; i++)
        {
            if (GameObject.FindObjectsOfType<Button>().Any(b => b.GameObject.Name == name && b.IsInteractable && b.GameObject.ActiveInHierarchy))
            {
                host.Step(10);
                Assert.True(host.ClickButton(name));
                host.Step();
                return;
            }
            host.Step();
        }
        Assert.Fail($"no {name} to press in {SceneManager.ActiveScene}");
    }

    private static LevelProof Proof(HeadlessHost host, string level) =>
        LevelProof.Load(Path.Combine(host.Runtime.Options.ContentRoot, "LevelProofs", level + ".json"));
}
