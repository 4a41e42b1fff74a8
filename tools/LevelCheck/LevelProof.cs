using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>What a tap far from anything must lead to.</summary>
public enum IdleOutcome
{
    /// <summary>Anything but a win: the level is lost or nothing ends it.</summary>
    NoWin,

    /// <summary>The level is lost: a danger reaches a figure.</summary>
    Fail,

    /// <summary>A tutorial that is won without a stroke; the proof must say why.</summary>
    Win,
}

/// <summary>
/// The stored proof of one level: the reference stroke (ground points, dragged one frame each) that wins it, and
/// the tap far from anything that must not.
/// </summary>
public sealed class LevelProof
{
    public required IReadOnlyList<Vector3> Stroke { get; init; }

    public required Vector3 Idle { get; init; }

    public IdleOutcome IdleOutcome { get; init; }

    /// <summary>How far (in x and in z) the reference stroke may be drawn off and still win; 0 when unchecked.</summary>
    public float Tolerance { get; init; }

    /// <summary>Strokes that must not win: the parts of the answer alone, the obvious wrong guesses.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> Wrong { get; init; } = [];

    /// <summary>Why a tap may win this level (required when it may).</summary>
    public string? Note { get; init; }

    public static LevelProof Load(string file) => Parse(File.ReadAllText(file));

    public static LevelProof Parse(string text)
    {
        Raw raw = JsonSerializer.Deserialize(text, ProofJson.Default.Raw) ?? throw new InvalidDataException("the proof is empty");
        if (raw.Stroke is null || raw.Stroke.Length < 2)
        {
            throw new InvalidDataException("the proof needs a stroke of two points or more");
        }
        if (raw.Idle is null)
        {
            throw new InvalidDataException("the proof needs an idle tap point");
        }
        IdleOutcome outcome = raw.IdleOutcome switch
        {
            null or "nowin" => IdleOutcome.NoWin,
            "fail" => IdleOutcome.Fail,
            "win" => IdleOutcome.Win,
            _ => throw new InvalidDataException($"idleOutcome '{raw.IdleOutcome}' is not nowin, fail or win"),
        };
        if (outcome == IdleOutcome.Win && string.IsNullOrWhiteSpace(raw.Note))
        {
            throw new InvalidDataException("a level won by a tap needs a note saying why");
        }
        return new LevelProof
        {
            Stroke = [.. raw.Stroke.Select(Point)],
            Idle = Point(raw.Idle),
            IdleOutcome = outcome,
            Note = raw.Note,
            Tolerance = raw.Tolerance is >= 0f and <= 1f ? raw.Tolerance.Value : raw.Tolerance is null ? 0f
                : throw new InvalidDataException("tolerance is between 0 and 1"),
            Wrong = [.. (raw.Wrong ?? []).Select(w => w.Length < 2
                ? throw new InvalidDataException("a wrong stroke needs two points or more")
                : (IReadOnlyList<Vector3>)[.. w.Select(Point)])],
        };
    }

    // [x, z] on the ground or [x, y, z]
    private static Vector3 Point(float[] p) => p.Length switch
    {
        2 => new Vector3(p[0], 0f, p[1]),
        3 => new Vector3(p[0], p[1], p[2]),
        _ => throw new InvalidDataException($"a point has 2 or 3 numbers, not {p.Length}"),
    };

    internal sealed class Raw
    {
        public float[][]? Stroke { get; set; }

        public float[]? Idle { get; set; }

        public string? IdleOutcome { get; set; }

        public string? Note { get; set; }

        public float[][][]? Wrong { get; set; }

        public float? Tolerance { get; set; }
    }
}

/// <summary>The proof file's shape, made at compile time (the native checker has no reflection-made serializers).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(LevelProof.Raw))]
internal sealed partial class ProofJson : JsonSerializerContext;
