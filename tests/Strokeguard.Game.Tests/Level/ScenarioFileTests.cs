/*
 * Turns each scenario file into a test case of its own. Files() lists them for the theory and
 * Scenarios_AllPass runs one at a time, with the runner's printed output as the failure message.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.Scenario;

namespace Strokeguard.Game.Tests.Level;

/// <summary>Every scenario file under tests/scenarios runs as part of the tests.</summary>
[Collection("engine")]
public sealed class ScenarioFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (string f in ScenarioRunner.Expand([Folder()]))
        {
            // Only the name is kept and is later joined to Folder() again, so a file must lie
            // directly in that folder.
            data.Add(Path.GetFileName(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Scenarios_AllPass(string file)
    {
        var output = new StringWriter();
        (int passed, int failed) = ScenarioRunner.Run([Path.Combine(Folder(), file)], output);
        // A file that holds no scenarios has no failures either, so at least one pass is required.
        Assert.True(failed == 0 && passed > 0, output.ToString());
    }

    private static string Folder()
    {
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found");
        // The tests folder is a sibling of the content folder, hence the step up to the parent.
        return Path.Combine(Path.GetDirectoryName(root)!, "tests", "scenarios");
    }
}
