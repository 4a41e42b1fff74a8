using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>What the check of one level found.</summary>
public sealed record LevelResult(string Level, bool Passed, string Message)
{
    public override string ToString() => Passed
        ? "PASS " + Level + (Message.Length > 0 ? " (" + Message + ")" : "")
        : $"FAIL {Level}: {Message}";
}

/// <summary>
/// Proves every level scene: its reference stroke wins, twice alike; the wrong strokes of its proof do not; a tap
/// far from anything does not win (or, where the proof says so, loses); and the level stands still until the
/// finger lifts.
/// </summary>
public static partial class LevelChecker
{
    /// <summary>Game seconds after the stroke within which the reference stroke must win.</summary>
    public const float WinSeconds = 20f;

    /// <summary>Game seconds a tap, or no touch at all, is watched for.</summary>
    public const float IdleSeconds = 15f;

    // a tap this close to an actor is not "far from anything"
    private const float TapClearance = 1.5f;

    /// <summary>The level scenes (Level&lt;n&gt;) of the content folder, in number order.</summary>
    public static IReadOnlyList<string> Levels(string contentRoot) =>
        [.. Directory.GetFiles(Path.Combine(contentRoot, "Scenes"), "Level*.scene")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => LevelName().IsMatch(n))
            .OrderBy(n => int.Parse(n.AsSpan(5), CultureInfo.InvariantCulture))];

    /// <summary>The proof file of a level.</summary>
    public static string ProofFile(string contentRoot, string level) => Path.Combine(contentRoot, "LevelProofs", level + ".json");

    /// <summary>Checks the levels, one line each and the totals last; returns the counts.</summary>
    public static (int Passed, int Failed) Run(string contentRoot, IEnumerable<string> levels, TextWriter output)
    {
        var results = new List<LevelResult>();
        foreach (string level in levels)
        {
            results.Add(Check(contentRoot, level));
            output.WriteLine(results[^1].ToString());
            output.Flush();
        }
        int passed = results.Count(r => r.Passed), failed = results.Count - passed;
        output.WriteLine($"{passed} passed, {failed} failed ({Strokeguard.Engine.HeadlessHost.SimulatedTime.TotalSeconds:F0} s of play simulated)");
        return (passed, failed);
    }

    public static LevelResult Check(string contentRoot, string level)
    {
        string file = ProofFile(contentRoot, level);
        if (!File.Exists(file))
        {
            return new LevelResult(level, false, "no reference stroke (" + Path.GetFileName(file) + ")");
        }
        LevelProof proof;
        try
        {
            proof = LevelProof.Load(file);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException)
        {
            return new LevelResult(level, false, Path.GetFileName(file) + ": " + e.Message);
        }
        return Shipped(proof) is string lax ? new LevelResult(level, false, lax) : Check(level, proof);
    }

    /// <summary>The plays a proof asks for (untouched, the reference twice, its moved copies, the wrong strokes, the tap).</summary>
    public static int PlaysOf(LevelProof proof) => 4 + (proof.Tolerance > 0f ? 4 : 0) + proof.Wrong.Count;

    /// <summary>The finger's tolerance every shipped proof asks for, at least.</summary>
    public const float ShippedTolerance = 0.2f;

    /// <summary>
    /// Null when a shipped level's proof is as strict as every level's must be: the stroke 0.2 off must win too, and at
    /// least one wrong stroke must lose; otherwise why not.
    /// </summary>
    public static string? Shipped(LevelProof proof) =>
        proof.Tolerance < ShippedTolerance - 1e-4f
            ? FormattableString.Invariant($"the proof asks for a tolerance of {proof.Tolerance:0.##}, not {ShippedTolerance} at least")
            : proof.Wrong.Count == 0 ? "the proof lists no wrong stroke, so nothing shows the level keeps its idea" : null;

    /// <summary>Checks a level against a proof.</summary>
    public static LevelResult Check(string level, LevelProof proof)
    {
        try
        {
            string? why = Check(level, proof, out string note);
            return new LevelResult(level, why is null, why ?? note);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            return new LevelResult(level, false, $"{e.GetType().Name}: {e.Message}");
        }
    }

    // null when the level holds; the note says what a passing level is worth knowing
    private static string? Check(string level, LevelProof proof, out string note)
    {
        note = "";
        if (LevelFraming.Check(level) is string framing)
        {
            return "framing: " + framing;
        }
        LevelRun still = LevelRun.Play(level, [], IdleSeconds);
        if (Flung(still, "untouched") is { } untouched)
        {
            return untouched;
        }
        if (still.End != LevelEnd.None)
        {
            return $"it ended ({still.End}) before anything was drawn";
        }
        LevelRun a = LevelRun.Play(level, proof.Stroke, WinSeconds);
        if (a.Problem is not null)
        {
            return "reference stroke: " + a.Problem;
        }
        if (Flung(a, "reference stroke") is { } flung)
        {
            return flung;
        }
        // walls stop the stroke and hide the ground behind them: a proof must mostly draw what it says
        float planned = 0f;
        for (int i = 1; i < proof.Stroke.Count; i++)
        {
            planned += Vector3.Distance(proof.Stroke[i - 1], proof.Stroke[i]);
        }
        if (a.StrokeLength < 0.5f || a.StrokeLength < 0.75f * planned)
        {
            return FormattableString.Invariant($"the reference stroke drew only {a.StrokeLength:0.##} of {planned:0.##}");
        }
        if (a.End != LevelEnd.Won)
        {
            return a.End == LevelEnd.Lost ? "the reference stroke loses" : $"the reference stroke does not win within {WinSeconds} s";
        }
        LevelRun b = LevelRun.Play(level, proof.Stroke, WinSeconds);
        if (b.End != a.End || b.Frames != a.Frames || b.StateHash != a.StateHash)
        {
            return $"the replay differs: {a.End} at frame {a.Frames} ({a.StateHash:x16}), then {b.End} at frame {b.Frames} ({b.StateHash:x16})";
        }
        // a finger is never exact: the same stroke a little off must win as well
        if (proof.Tolerance > 0f)
        {
            float t = proof.Tolerance;
            foreach (Vector3 shift in (Vector3[])[new(t, 0f, 0f), new(-t, 0f, 0f), new(0f, 0f, t), new(0f, 0f, -t)])
            {
                LevelRun off = LevelRun.Play(level, [.. proof.Stroke.Select(p => p + shift)], WinSeconds);
                if (Flung(off, $"the reference stroke moved by {LevelRun.Show(shift)}") is { } offFlung)
                {
                    return offFlung;
                }
                if (off.End != LevelEnd.Won)
                {
                    return $"the reference stroke moved by {LevelRun.Show(shift)} does not win" + (off.Problem is null ? "" : ": " + off.Problem);
                }
            }
        }
        for (int i = 0; i < proof.Wrong.Count; i++)
        {
            LevelRun wrong = LevelRun.Play(level, proof.Wrong[i], WinSeconds);
            if (wrong.Problem is not null)
            {
                return $"wrong stroke {i + 1}: {wrong.Problem}";
            }
            if (Flung(wrong, $"wrong stroke {i + 1}") is { } wrongFlung)
            {
                return wrongFlung;
            }
            if (wrong.StrokeLength < 0.5f)
            {
                return $"wrong stroke {i + 1} draws nothing, so it proves nothing";
            }
            if (wrong.End == LevelEnd.Won)
            {
                return $"wrong stroke {i + 1} wins";
            }
        }
        LevelRun tap = LevelRun.Play(level, [proof.Idle], IdleSeconds);
        if (tap.Problem is not null)
        {
            return "idle tap: " + tap.Problem;
        }
        if (Flung(tap, "idle tap") is { } tapFlung)
        {
            return tapFlung;
        }
        if (tap.StrokeLength > 0f || tap.Clearance < TapClearance)
        {
            return $"the idle tap at {LevelRun.Show(proof.Idle)} is not a tap far from anything";
        }
        switch (proof.IdleOutcome)
        {
            case IdleOutcome.Fail when tap.End != LevelEnd.Lost:
                return tap.End == LevelEnd.Won ? "a tap wins" : $"a tap does not lose within {IdleSeconds} s";
            case IdleOutcome.NoWin when tap.End == LevelEnd.Won:
                return "a tap wins";
            case IdleOutcome.Win when tap.End != LevelEnd.Won:
                return "the proof says a tap wins, and it does not";
            case IdleOutcome.Win:
                note = "a tap wins: " + proof.Note;
                break;
        }
        return null;
    }

    private static string? Flung(LevelRun run, string what) => run.Escape is null ? null : what + ": " + run.Escape;

    [GeneratedRegex(@"^Level\d+$")]
    private static partial Regex LevelName();
}
