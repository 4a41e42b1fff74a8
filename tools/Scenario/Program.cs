/*
 * Turns the arguments into a file list, has ScenarioRunner play it and answers with the exit code:
 * 0 when nothing failed, 1 when something did, 2 when the input was not found.
 */
using Strokeguard.Engine;
using Strokeguard.Tools.Scenario;

// Scenario [FILE_OR_FOLDER...]: runs the scenarios (default: tests/scenarios above the working folder).
string[] paths = args;
if (paths.Length == 0)
{
    string? root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
    // The folder is a sibling of the content root: /work/content gives /work/tests/scenarios.
    string? folder = root is null ? null : Path.Combine(Path.GetDirectoryName(root)!, "tests", "scenarios");
    if (folder is null || !Directory.Exists(folder))
    {
        Console.Error.WriteLine("no scenario folder found; give files or folders");
        return 2;
    }
    paths = [folder];
}
IReadOnlyList<string> files = ScenarioRunner.Expand(paths);
foreach (string missing in files.Where(f => !File.Exists(f)))
{
    Console.Error.WriteLine("no such file: " + missing);
    return 2;
}
(int _, int failed) = ScenarioRunner.Run(files, Console.Out);
return failed > 0 ? 1 : 0;
