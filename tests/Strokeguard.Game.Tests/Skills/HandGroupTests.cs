/*
 * Goes through the levels LevelChecker lists and examines them in two ways: the scene's text must
 * hold the HandGroup template entry once, and the loaded scene must have a root handGroup that
 * begins with move, scale and ice, plus a HandUnlockCheck. Findings are gathered in a list and
 * reported together at the end, so one bad level does not hide the next.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Skills;

/// <summary>Every shipped level scene carries the skill objects the debug window toggles, and runs the skill check.</summary>
[Collection("engine")]
public sealed class HandGroupTests
{
    /// <summary>
    /// Compared character for character with the scene text, so spacing counts too.
    /// </summary>
    private const string Entry = """{"template": "Level/HandGroup"}""";

    [Fact]
    public void EveryShippedLevel_CarriesHandGroup_AsTheOneTemplateEntry_WithMoveScaleIceFirst()
    {
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found");
        IReadOnlyList<string> levels = LevelChecker.Levels(root);
        // With no levels the loop would not run and the test would pass unchecked.
        Assert.NotEmpty(levels);
        var faults = new List<string>();
        foreach (string level in levels)
        {
            string text = File.ReadAllText(Path.Combine(root, "Scenes", level + ".scene"));
            // Splitting gives one piece more than there are entries: two pieces mean one entry.
            int entries = text.Split(Entry).Length - 1;
            if (entries != 1)
            {
                faults.Add(entries == 0
                    ? $"{level}: the scene lacks the entry {Entry} (one line, in place of an inline handGroup)"
                    : $"{level}: the entry {Entry} stands {entries} times");
            }
            using HeadlessHost host = GameHost.Create();
            host.LoadScene(level);
            GameObject? group = host.Runtime.Scenes.SceneRoots.FirstOrDefault(o => o.Name == "handGroup");
            // A missing group becomes an empty array, which fails the comparison below. Children
            // after the third are not looked at.
            string[] first = group is null ? [] : [.. group.Transform.Children.Take(3).Select(c => c.GameObject.Name)];
            if (!first.SequenceEqual(["move", "scale", "ice"]))
            {
                faults.Add($"{level}: handGroup {(group is null ? "missing" : "children " + string.Join(",", first))}");
            }
            if (GameObject.FindObjectOfType<HandUnlockCheck>() is null)
            {
                faults.Add($"{level}: no skill check when the level starts (the level screen is not Level/LevelUI)");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
