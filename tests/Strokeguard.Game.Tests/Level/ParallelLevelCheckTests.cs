/*
 * Tests both sides of the parallel level check through text alone: Run shares levels among workers
 * and prints their results in the order asked, and Serve is the worker's loop, which reads level
 * names from a reader and writes an answer for each.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Level;

/// <summary>The checker's worker processes: one line per level in level order, and the totals of all of them.</summary>
public sealed class ParallelLevelCheckTests
{
    [Fact]
    public void TwoWorkers_PrintEveryLevelInOrder_ThenTheTotalsOfBoth()
    {
        var output = new StringWriter();
        int failed = ParallelRun.Run(["Level1", "Level2", "Level3"], jobs: 2, output);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, failed);
        Assert.Equal(["PASS Level1", "PASS Level2"], lines[..2]);
        Assert.StartsWith("PASS Level3", lines[2]);
        // The seconds must start with a digit above 0, so totals that lost the workers' simulated
        // time would fail.
        Assert.Matches(@"^3 passed, 0 failed \([1-9]\d* s of play simulated\)$", lines[^1]);
    }

    [Fact]
    public void Worker_AnswersEachNameItIsHanded_ThenItsTotals()
    {
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)!;
        var output = new StringWriter();
        // Level1 is in the list handed over but is not asked for on the input, and the totals show
        // it was not played. Only Level999 is answered, and its failure makes the code 1.
        int code = ParallelRun.Serve(root, ["Level1"], new StringReader("Level999\n"), output);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(1, code);
        Assert.Equal("FAIL Level999: no such level scene", lines[0]);
        Assert.Matches(@"^0 passed, 1 failed \(\d+ s of play simulated\)$", lines[1]);
    }
}
