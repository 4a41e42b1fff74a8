using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

// LevelCheck [Level<n>...]: proves every level scene (or the ones named) with its stored reference stroke.
string? root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
if (root is null)
{
    Console.Error.WriteLine("content/ not found above the working or build folder");
    return 2;
}
IReadOnlyList<string> all = LevelChecker.Levels(root);
// --trace Level<n>: plays its reference stroke and its idle tap, printing where everything is twice a second
// --trace Level<n> <k>: plays its wrong stroke k (from 1) instead
if (args is ["--trace", string traced, ..] && args.Length <= 3)
{
    LevelProof proof = LevelProof.Load(LevelChecker.ProofFile(root, traced));
    if (args.Length == 3)
    {
        int k = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"wrong stroke {k}:");
        LevelRun.Play(traced, proof.Wrong[k - 1], LevelChecker.WinSeconds, Console.Out);
        return 0;
    }
    Console.WriteLine("reference stroke:");
    LevelRun.Play(traced, proof.Stroke, LevelChecker.WinSeconds, Console.Out);
    Console.WriteLine("idle tap:");
    LevelRun.Play(traced, [proof.Idle], LevelChecker.IdleSeconds, Console.Out);
    return 0;
}
// --framing [Level<n>...]: only what the camera shows, for whoever is placing a camera
if (args is ["--framing", ..])
{
    int bad = 0;
    foreach (string level in args.Length > 1 ? args[1..] : all)
    {
        string? why = LevelFraming.Check(level);
        bad += why is null ? 0 : 1;
        Console.WriteLine(why is null ? "PASS " + level : $"FAIL {level}: {why}");
    }
    return bad > 0 ? 1 : 0;
}
// --worker: a worker of a parallel run, handed level names one a line on standard input
if (args is [ParallelRun.WorkerFlag])
{
    return ParallelRun.Serve(root, [.. all], Console.In, Console.Out);
}
// --serial Level<n>...: in this process only; --jobs N: N worker processes
bool serial = args is ["--serial", ..];
int jobs = 0;
if (args is ["--jobs", string n, ..])
{
    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out jobs) || jobs < 1)
    {
        Console.Error.WriteLine("--jobs takes a number of worker processes, 1 or more");
        return 2;
    }
}
string[] named = serial ? args[1..] : jobs > 0 ? args[2..] : args;
foreach (string unknown in named.Where(a => !all.Contains(a)))
{
    Console.Error.WriteLine("no such level scene: " + unknown);
    return 2;
}
IReadOnlyList<string> levels = named.Length > 0 ? named : all;
jobs = serial ? 1 : jobs > 0 ? jobs : ParallelRun.DefaultJobs(levels.Count);
if (jobs > 1)
{
    int bad = ParallelRun.Run(levels, jobs, Console.Out);
    return bad != 0 ? 1 : 0;
}
(int _, int failed) = LevelChecker.Run(root, levels, Console.Out);
return failed > 0 ? 1 : 0;
