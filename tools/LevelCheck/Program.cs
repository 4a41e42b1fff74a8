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
foreach (string unknown in args.Where(a => !all.Contains(a)))
{
    Console.Error.WriteLine("no such level scene: " + unknown);
    return 2;
}
(int _, int failed) = LevelChecker.Run(root, args.Length > 0 ? args : all, Console.Out);
return failed > 0 ? 1 : 0;
