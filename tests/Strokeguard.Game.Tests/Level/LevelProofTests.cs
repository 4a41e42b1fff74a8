/*
 * Runs the level checker on the shipped proofs, then on proofs and scenes that are wrong on
 * purpose, so that a checker which passes everything would be noticed. A proof holds a reference
 * stroke, an idle tap with its outcome, and optionally a tolerance, wrong strokes and a note.
 * Three gates are tested apart: Parse throws on incomplete text, Shipped returns a reason when a
 * valid proof is too lax, and Check plays the proof in its level. Framing is checked separately,
 * by scene name.
 */
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Level;

/// <summary>Every shipped level is won by its stored stroke, alike twice, and not by a tap.</summary>
[Collection("engine")]
public sealed class LevelProofTests
{
    /// <summary>
    /// Gives one test case per level scene found in the content, so a new level is covered without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string level in LevelChecker.Levels(Root()))
        {
            data.Add(level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_IsProven_ByItsReferenceStroke(string level)
    {
        // This overload finds the stored proof through the content root, while the one used for
        // the bad proofs below is handed a parsed proof.
        LevelResult r = LevelChecker.Check(Root(), level);
        Assert.True(r.Passed, r.ToString());
    }

    // Proofs that must not hold, so the checker is seen to catch each fault.
    private const string Level19Stroke = "[[0.80, 2.30], [1.27, 2.30], [1.75, 2.30], [2.22, 2.30], [2.70, 2.30], [3.17, 2.30], [3.65, 2.30], [4.12, 2.30], [4.60, 2.30]]";

    /// <summary>
    /// Each row holds a level, a proof and a part of the message expected. The rest of a row is
    /// kept plausible so that the named fault is the one reached: the third row leaves out
    /// idleOutcome, so a winning tap is reported, while later Level48 rows declare "win" with a
    /// note and get past that point to their own fault.
    /// </summary>
    public static TheoryData<string, string, string> BadProofs() => new()
    {
        { "Level5", """{"stroke": [[3, 3.2], [3, 5], [3, 6.8]], "idle": [5, -8], "idleOutcome": "fail"}""", "the reference stroke loses" },
        { "Level19", """{"stroke": """ + Level19Stroke + """, "idle": [-4.5, 6], "idleOutcome": "win", "note": "x"}""", "the proof says a tap wins, and it does not" },
        { "Level48", """{"stroke": [[-3.5, -1], [-3.5, 4]], "idle": [4, 2]}""", "a tap wins" },
        { "Level19", """{"stroke": """ + Level19Stroke + """, "idle": [-2.5, -3.6], "idleOutcome": "fail"}""", "not a tap far from anything" },
        { "Level48", """{"stroke": [[-3.5, -1], [-3.5, 40]], "idle": [4, 2], "idleOutcome": "win", "note": "x"}""", "out of the camera's view" },
        { "Level48", """{"stroke": [[0, -3.5], [0, -3.5]], "idle": [4, 2], "idleOutcome": "win", "note": "x"}""", "drew only" },
        { "Level48", """{"stroke": [[-3.5, -1], [-3.5, 4]], "idle": [4, 2], "idleOutcome": "win", "note": "x", "wrong": [[[3.5, -1], [3.5, 4]]]}""", "wrong stroke 1 wins" },
        { "Level5", """{"stroke": [[-1.3, 3.2], [-1.3, 4.1], [-1.3, 5.0], [-1.3, 5.9], [-1.3, 6.8]], "idle": [5, -8], "idleOutcome": "fail", "tolerance": 0.5}""", "moved by" },
    };

    [Theory]
    [MemberData(nameof(BadProofs))]
    public void Checker_Fails_WhenTheProofDoesNotHold(string level, string proof, string why)
    {
        LevelResult r = LevelChecker.Check(level, LevelProof.Parse(proof));
        Assert.False(r.Passed, r.ToString());
        // The reason is checked as well as the failure, since a proof that failed for some other
        // fault would prove nothing about this one.
        Assert.Contains(why, r.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "wrong": [[[1, 2], [3, 4]]]}""", "tolerance of 0")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "tolerance": 0.1, "wrong": [[[1, 2], [3, 4]]]}""", "tolerance of 0.1")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "tolerance": 0.2}""", "no wrong stroke")]
    public void ShippedProof_IsRefused_WhenLessStrictThanEveryLevels(string text, string why)
    {
        // Shipped returns null when it has no objection and otherwise the reason, the reverse of
        // what a truthy result might suggest.
        string? r = LevelChecker.Shipped(LevelProof.Parse(text));
        Assert.NotNull(r);
        Assert.Contains(why, r, StringComparison.Ordinal);
        // The counter-example: with a tolerance of 0.25 and one wrong stroke the proof is
        // accepted, so the refusals above come from what those texts lack.
        Assert.Null(LevelChecker.Shipped(LevelProof.Parse("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "tolerance": 0.25, "wrong": [[[1, 2], [3, 4]]]}""")));
    }

    // Scenes framed wrong on purpose: the checker names the fault, the screen and the moment.
    [Theory]
    [InlineData("TestFramingHud", "9:16 after the camera move: the door figure is outside the play band")]
    [InlineData("TestFramingSky", "9:16 at the start: sky shows")]
    [InlineData("TestFramingOffScreen", "9:21 at the start: Dog is off screen")]
    public void Framing_Fails_WhenTheViewHidesOrMissesSomething(string scene, string why)
    {
        string? r = LevelFraming.Check(scene);
        Assert.NotNull(r);
        // The text opens with the screen shape and the moment, so matching from the start pins
        // both along with the fault.
        Assert.StartsWith(why, r, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"stroke": [[1, 2]], "idle": [0, 0]}""", "two points")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]]}""", "idle tap")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "idleOutcome": "win"}""", "note")]
    [InlineData("""{"stroke": [[1, 2, 3, 4], [3, 4]], "idle": [0, 0]}""", "2 or 3 numbers")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "wrong": [[[1, 2]]]}""", "wrong stroke needs two points")]
    [InlineData("""{"stroke": [[1, 2], [3, 4]], "idle": [0, 0], "tolerance": 2}""", "tolerance")]
    public void Proof_IsRefused_WhenIncomplete(string text, string why)
    {
        // These texts are refused while being read, before a level is loaded. The rows cover a
        // stroke or wrong stroke with one point, a missing tap, a declared winning tap without a
        // note, a point of four numbers, and a tolerance of 2.
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LevelProof.Parse(text));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Proof_ReadsGroundAndWorldPoints_WithComments()
    {
        // Two numbers are x and z on the ground, so [1, 2] becomes (1, 0, 2); three are x, y and
        // z. The leading // line must be skipped.
        LevelProof p = LevelProof.Parse("// why\n{\"stroke\": [[1, 2], [3, 0.5, 4]], \"idle\": [5, 6], \"idleOutcome\": \"fail\"}");
        Assert.Equal([new Vector3(1, 0, 2), new Vector3(3, 0.5f, 4)], p.Stroke);
        Assert.Equal(new Vector3(5, 0, 6), p.Idle);
        Assert.Equal(IdleOutcome.Fail, p.IdleOutcome);
    }

    /// <summary>
    /// Throws when the content is not found, so Levels() cannot quietly give an empty list of
    /// cases.
    /// </summary>
    private static string Root() => ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("content/ not found");
}
