using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>
/// Proves levels in several worker processes at once (each level's plays are independent, and the engine keeps
/// process-wide state, so workers are processes, not threads). Lines come out in level order, as soon as every
/// level before them is done; the totals last, as a single run prints them.
/// </summary>
public static partial class ParallelRun
{
    /// <summary>Workers by default: one per two cores, at most one per level.</summary>
    public static int DefaultJobs(int levels) => Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Max(1, levels));

    /// <summary>Runs the levels in <paramref name="jobs"/> workers; returns the failed count, or -1 when a worker broke.</summary>
    public static int Run(IReadOnlyList<string> levels, int jobs, TextWriter output)
    {
        string self = typeof(ParallelRun).Assembly.Location;
        var lines = new string?[levels.Count];
        double simulated = 0;
        int next = 0;
        bool broken = false;
        var gate = new Lock();
        List<List<int>> groups = [.. Enumerable.Range(0, jobs).Select(j => Enumerable.Range(0, levels.Count).Where(i => i % jobs == j).ToList())];
        Task[] workers = [.. groups.Where(g => g.Count > 0).Select(g => Task.Run(() =>
        {
            // the same program again: this dll under dotnet, whoever started this process
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--serial");
            foreach (int i in g)
            {
                psi.ArgumentList.Add(levels[i]);
            }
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
            int seen = 0;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                lock (gate)
                {
                    if (Totals().Match(line) is { Success: true } m)
                    {
                        simulated += double.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
                    }
                    else if (seen < g.Count && (line.StartsWith("PASS ", StringComparison.Ordinal) || line.StartsWith("FAIL ", StringComparison.Ordinal)))
                    {
                        lines[g[seen++]] = line;
                        for (; next < lines.Length && lines[next] is { } ready; next++)
                        {
                            output.WriteLine(ready);
                            output.Flush();
                        }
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
                broken |= seen < g.Count;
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

    [GeneratedRegex(@"^\d+ passed, \d+ failed \((?<s>\d+) s of play simulated\)$")]
    private static partial Regex Totals();
}
