using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Skills;

/// <summary>Every shipped level scene carries the skill objects the debug window toggles.</summary>
[Collection("engine")]
public sealed class HandGroupTests
{
    [Fact]
    public void EveryShippedLevel_CarriesHandGroup_WithMoveScaleIceFirst()
    {
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found");
        IReadOnlyList<string> levels = LevelChecker.Levels(root);
        Assert.NotEmpty(levels);
        var faults = new List<string>();
        foreach (string level in levels)
        {
            using HeadlessHost host = GameHost.Create();
            host.LoadScene(level);
            GameObject? group = host.Runtime.Scenes.SceneRoots.FirstOrDefault(o => o.Name == "handGroup");
            string[] first = group is null ? [] : [.. group.Transform.Children.Take(3).Select(c => c.GameObject.Name)];
            if (!first.SequenceEqual(["move", "scale", "ice"]))
            {
                faults.Add($"{level}: handGroup {(group is null ? "missing" : "children " + string.Join(",", first))}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
