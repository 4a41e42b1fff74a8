/*
 * Tests the scenario tool itself, from text to report. ScenarioFile.Parse splits text into cases
 * and steps and throws FormatException for broken text, RunCase plays one case and returns a
 * result with a message, and Run handles whole files and prints a line for each scenario and then
 * the totals. Mistakes inside a step, such as an unknown command, are not parse errors: they show
 * up as a failed scenario when it is run.
 */
using Strokeguard.Tools.Scenario;

namespace Strokeguard.Game.Tests.Level;

/// <summary>The runner reports what did not hold, and where, instead of passing it by.</summary>
[Collection("engine")]
public sealed class ScenarioRunnerTests
{
    /// <summary>
    /// Each row is the body of a scenario and a part of the message it must fail with. In the
    /// "timescale 0" row the wait counts game time, which stands still, so the step has to give up
    /// and say so instead of waiting for ever.
    /// </summary>
    [Theory]
    [InlineData("load Level48\nexpect scene Level3", "the active scene is 'Level48' (t.scn:4: expect scene Level3)")]
    [InlineData("load Level48\nexpect tag:Man Man.win == true", "Man.win is false (t.scn:4:")]
    [InlineData("load Level48\nexpect count tag:Man == 2", "the count is 1 (t.scn:4:")]
    [InlineData("load Level48\nexpect no tag:Door", "found 1 (t.scn:4:")]
    [InlineData("load Level48\nexpect key current_level == 3", "the key 'current_level' is not stored")]
    [InlineData("load Level48\nexpect event mobile Level_Complete", "found none")]
    [InlineData("load Level48\nclick NoSuchButton", "no active, interactable button 'NoSuchButton'")]
    [InlineData("load Level48\ntap 0,60", "out of the camera's view")]
    [InlineData("load Level48\nexpect tag:Man Man.nothing == 1", "Man has no member 'nothing'")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("load NoSuchScene", "did not load")]
    [InlineData("timescale 0\nwait 1", "game time did not pass 1 s")]
    // a 32-bit float cannot tell these apart
    [InlineData("set claimed 1767268800\nexpect key claimed == 1767268801", "'claimed' holds 1767268800")]
    [InlineData("set claimed 1767268800\nexpect key claimed < 1767268800", "'claimed' holds 1767268800")]
    [InlineData("expect count listener NO_SUCH_EVENT == 0", "is not an event of the bus")]
    [InlineData("expect request:/ocean/activate-convert method == POST", "there is no request to /ocean/activate-convert last (0 in all)")]
    [InlineData("clock 2026-13-01 10:00", "is not a local date and time")]
    [InlineData("focus away", "focus is 'lost' or 'gained'")]
    public void FailingStep_FailsTheScenario_SayingWhyAndWhere(string steps, string why)
    {
        ScenarioCase c = ScenarioFile.Parse("# header\nscenario probe\n" + steps + "\n", "t.scn").Single();
        ScenarioResult r = ScenarioRunner.RunCase(c);
        Assert.False(r.Passed);
        Assert.Contains(why, r.Message, StringComparison.Ordinal);
        Assert.StartsWith("FAIL probe: ", r.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a step with no scenario to belong to, a quote left open and a scenario line without a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("expect scene x\nscenario a", "before the first 'scenario' line")]
    [InlineData("scenario a\nclick \"unclosed", "unclosed quote")]
    [InlineData("scenario", "a scenario needs a name")]
    public void BrokenFile_IsRefused_WithItsLine(string text, string why)
    {
        FormatException e = Assert.Throws<FormatException>(() => ScenarioFile.Parse(text, "t.scn"));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SingleQuotedWord_KeepsDoubleQuotesAndHashes_WhileApostrophesInsideWordsStayPlain()
    {
        // A single quote opens a quoted word only at the start of that word: '{"a":"#1 x"}' stays
        // one word with its # intact, while the # after it starts a comment and the apostrophes in
        // dog's and it's are ordinary letters.
        ScenarioCase c = ScenarioFile.Parse("scenario the dog's gap\n  serve-config '{\"a\":\"#1 x\"}' # note\n  text k it's\n", "t.scn").Single();
        Assert.Equal("the dog's gap", c.Name);
        Assert.Equal(["serve-config", "{\"a\":\"#1 x\"}"], c.Steps[0].Words);
        Assert.Equal(["text", "k", "it's"], c.Steps[1].Words);
        // A single quote that does open a word must be closed, just like a double one.
        Assert.Throws<FormatException>(() => ScenarioFile.Parse("scenario a\n  serve-config '{}\n", "t.scn"));
    }

    [Fact]
    public void Run_PrintsOneLinePerScenario_AndTheTotalsLast()
    {
        // The random name keeps runs that share the temp folder from overwriting each other's
        // file.
        string file = Path.Combine(Path.GetTempPath(), $"scenario-{Guid.NewGuid():N}.scn");
        File.WriteAllText(file, "scenario good\n  load Level48 # comment\n  expect scene Level48\nscenario bad\n  load Level48\n  expect scene Level2\n");
        try
        {
            var output = new StringWriter();
            (int passed, int failed) = ScenarioRunner.Run([file], output);
            // The writer uses the platform's line ending, so a carriage return is trimmed before
            // lines are compared whole.
            string[] lines = output.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            // One scenario of each kind: the failure has to be counted and printed without hiding
            // the pass.
            Assert.Equal((1, 1), (passed, failed));
            Assert.Equal("PASS good", lines[0]);
            Assert.StartsWith("FAIL bad: the active scene is 'Level48'", lines[1], StringComparison.Ordinal);
            Assert.Equal("1 passed, 1 failed", lines[^1]);
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave the file behind.
            File.Delete(file);
        }
    }
}
