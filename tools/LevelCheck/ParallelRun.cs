using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>
/// Proves levels in several worker processes at once (each level's plays are independent, and the engine keeps
/// process-wide state, so workers are processes, not threads). Each worker is handed its next level as soon as it
/// has proved the last, the levels with the most plays first, so that no worker is left with a long tail. Lines come
/// out in level order, as soon as every level before them is done; the totals last, as a single run prints them.
/// </summary>
public static partial class ParallelRun
{
    /// <summary>
    /// Workers by default: one per two cores, at most one per level (one per core took a third more processor time
    /// for the same proofs here, and finished later).
    /// </summary>
    public static int DefaultJobs(int levels) => Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Max(1, levels));

    /// <summary>The worker's mode: level names come one a line on standard input, each answered by its result line.</summary>
    public const string WorkerFlag = "--worker";

    // the same program again, whoever started this process: the native checker as it is (it has no assembly file),
    // else this assembly under dotnet
    private static string[] Self() => RuntimeFeature.IsDynamicCodeSupported
        ? ["dotnet", Path.Combine(AppContext.BaseDirectory, typeof(ParallelRun).Assembly.GetName().Name + ".dll")]
        : [Environment.ProcessPath!];

    /// <summary>Runs the levels in <paramref name="jobs"/> workers; returns the failed count, or -1 when a worker broke.</summary>
    public static int Run(IReadOnlyList<string> levels, int jobs, TextWriter output, string? contentRoot = null)
    {
        string[] self = Self();
        var lines = new string?[levels.Count];
        double simulated = 0;
        int next = 0;
        bool broken = false;
        var gate = new Lock();
        var queue = new Queue<int>(Heaviest(levels, contentRoot));
        Task[] workers = [.. Enumerable.Range(0, Math.Min(jobs, levels.Count)).Select(_ => Task.Run(() =>
        {
            var psi = new ProcessStartInfo(self[0]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in self.Skip(1))
            {
                psi.ArgumentList.Add(a);
            }
            psi.ArgumentList.Add(WorkerFlag);
            using Process p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (gate)
                    {
                        Console.Error.WriteLine(e.Data);
                    }
                }
            };
            p.BeginErrorReadLine();
            bool lost = false;
            while (!lost && Take(queue, gate) is int i)
            {
                p.StandardInput.WriteLine(levels[i]);
                p.StandardInput.Flush();
                lost = !ReadResult(p.StandardOutput, output, gate, line =>
                {
                    lines[i] = line;
                    for (; next < lines.Length && lines[next] is { } ready; next++)
                    {
                        output.WriteLine(ready);
                        output.Flush();
                    }
                });
            }
            p.StandardInput.Close();
            while (p.StandardOutput.ReadLine() is { } line)
            {
                lock (gate)
                {
                    if (Totals().Match(line) is { Success: true } m)
                    {
                        simulated += double.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
                    }
                    else
                    {
                        output.WriteLine(line);
                    }
                }
            }
            p.WaitForExit();
            lock (gate)
            {
                broken |= lost;
            }
        }))];
        Task.WaitAll(workers);
        for (int i = next; i < lines.Length; i++)
        {
            lines[i] ??= $"FAIL {levels[i]}: its worker process ended before proving it";
            output.WriteLine(lines[i]);
        }
        int failed = lines.Count(l => l!.StartsWith("FAIL ", StringComparison.Ordinal));
        output.WriteLine($"{lines.Length - failed} passed, {failed} failed ({simulated:F0} s of play simulated)");
        return broken ? -1 : failed;
    }

    /// <summary>A worker: proves each level named on standard input, one result line each, and the totals at the end.</summary>
    public static int Serve(string contentRoot, IReadOnlyCollection<string> known, TextReader input, TextWriter output)
    {
        int failed = 0, passed = 0;
        while (input.ReadLine() is { } level)
        {
            LevelResult r = known.Contains(level) ? LevelChecker.Check(contentRoot, level) : new LevelResult(level, false, "no such level scene");
            (passed, failed) = r.Passed ? (passed + 1, failed) : (passed, failed + 1);
            output.WriteLine(r.ToString());
            output.Flush();
        }
        output.WriteLine($"{passed} passed, {failed} failed ({Strokeguard.Engine.HeadlessHost.SimulatedTime.TotalSeconds:F0} s of play simulated)");
        return failed > 0 ? 1 : 0;
    }

    private static int? Take(Queue<int> queue, Lock gate)
    {
        lock (gate)
        {
            return queue.Count > 0 ? queue.Dequeue() : null;
        }
    }

    // passes a worker's other lines on until the result of the level it was given; false when the worker ended first
    private static bool ReadResult(StreamReader from, TextWriter output, Lock gate, Action<string> result)
    {
        while (from.ReadLine() is { } line)
        {
            lock (gate)
            {
                if (line.StartsWith("PASS ", StringComparison.Ordinal) || line.StartsWith("FAIL ", StringComparison.Ordinal))
                {
                    result(line);
                    return true;
                }
                output.WriteLine(line);
            }
        }
        return false;
    }

    // the levels by the plays their proofs ask for, most first (a proof that does not read fails at once: last)
    private static IEnumerable<int> Heaviest(IReadOnlyList<string> levels, string? contentRoot)
    {
        string? root = contentRoot ?? Strokeguard.Engine.ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
        int Plays(string level)
        {
            try
            {
                LevelProof proof = LevelProof.Load(LevelChecker.ProofFile(root!, level));
                return LevelChecker.PlaysOf(proof);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException
                or ArgumentNullException)
            {
                return 0;
            }
        }
        return Enumerable.Range(0, levels.Count).OrderByDescending(i => root is null ? 0 : Plays(levels[i])).ThenBy(i => i);
    }

    [GeneratedRegex(@"^\d+ passed, \d+ failed \((?<s>\d+) s of play simulated\)$")]
    private static partial Regex Totals();
}
