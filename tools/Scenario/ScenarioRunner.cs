/*
 * Runs scenario files and reports a PASS or FAIL line for each case, then the totals. Expand turns
 * folders and file names into a list, which Run passes file by file to RunFile; that loads the
 * cases and gives each to RunCase. RunCase builds a new host and session over a temporary data
 * folder, RunSteps executes the steps in order, and the clean-up follows whatever the outcome.
 * Load errors and the step exceptions caught here become failed results, so one bad file or case
 * does not stop the rest.
 */
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Scenario;

/// <summary>What became of one scenario.</summary>
public sealed record ScenarioResult(string Name, bool Passed, string Message)
{
    public override string ToString() => Passed ? "PASS " + Name : $"FAIL {Name}: {Message}";
}

/// <summary>Runs scenario files against a fresh headless host per scenario.</summary>
public static class ScenarioRunner
{
    /// <summary>Every *.scn file under the folders, and the files, given.</summary>
    public static IReadOnlyList<string> Expand(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (string p in paths)
        {
            if (Directory.Exists(p))
            {
                // Sorted by ordinal path, since GetFiles promises no order and the run should be
                // the same on every machine.
                files.AddRange(Directory.GetFiles(p, "*.scn", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            }
            else
            {
                // A path that is not a folder is kept as given, whatever its extension and even if
                // it does not exist; loading it is what shows the problem.
                files.Add(p);
            }
        }
        return files;
    }

    /// <summary>Runs every scenario of the files, writing one line per scenario and the totals last.</summary>
    public static (int Passed, int Failed) Run(IEnumerable<string> files, TextWriter output)
    {
        int passed = 0, failed = 0;
        foreach (string file in files)
        {
            foreach (ScenarioResult r in RunFile(file))
            {
                output.WriteLine(r.ToString());
                if (r.Passed)
                {
                    passed++;
                }
                else
                {
                    failed++;
                }
            }
        }
        output.WriteLine($"{passed} passed, {failed} failed");
        return (passed, failed);
    }

    /// <summary>
    /// A file that cannot be loaded yields one failed result under its file name, so it counts in
    /// the totals like a failed scenario.
    /// </summary>
    public static IReadOnlyList<ScenarioResult> RunFile(string file)
    {
        IReadOnlyList<ScenarioCase> cases;
        try
        {
            cases = ScenarioFile.Load(file);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return [new ScenarioResult(Path.GetFileName(file), false, e.Message)];
        }
        if (cases.Count == 0)
        {
            // An empty file fails, as otherwise it would add nothing to the totals and go
            // unnoticed.
            return [new ScenarioResult(Path.GetFileName(file), false, "no scenario in the file")];
        }
        // The spread runs the cases here, one after another, so Run prints a file's lines only
        // once all its cases are done.
        return [.. cases.Select(RunCase)];
    }

    public static ScenarioResult RunCase(ScenarioCase c)
    {
        // a data folder of its own: nothing cached by another scenario (or run) shows through
        string data = Directory.CreateTempSubdirectory("sg-scenario-").FullName;
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Assemblies = [GameAssembly.Assembly],
                Device = new DeviceInfo { PersistentDataPath = data },
            });
            var session = new ScenarioSession(host);
            try
            {
                return RunSteps(c, session);
            }
            finally
            {
                // Clean-up goes from the inside out: the session closes while the host still
                // exists, the host is disposed on leaving the outer try, and only then is its data
                // folder deleted.
                session.Close();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // the system cleans its temp folder
            }
        }
    }

    private static ScenarioResult RunSteps(ScenarioCase c, ScenarioSession session)
    {
        // The first step that fails ends the case, because later steps build on the state it
        // should have left.
        foreach (ScenarioStep step in c.Steps)
        {
            try
            {
                session.Execute(step);
            }
            catch (ScenarioFailure f)
            {
                return new ScenarioResult(c.Name, false, $"{f.Message} ({step.Where}: {step})");
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidDataException
                or MissingMemberException or IndexOutOfRangeException or NullReferenceException or System.Reflection.TargetInvocationException)
            {
                // A call made through reflection wraps what the target threw; the inner exception
                // names the real cause.
                Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                // a fault of the game rather than of the scenario: say where it happened
                string at = inner is NullReferenceException or IndexOutOfRangeException
                    ? " at " + (inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "?")
                    : "";
                return new ScenarioResult(c.Name, false, $"{inner.GetType().Name}: {inner.Message}{at} ({step.Where}: {step})");
            }
        }
        return new ScenarioResult(c.Name, true, "");
    }
}

/// <summary>A step that ran but did not hold.</summary>
public sealed class ScenarioFailure(string message) : Exception(message);
