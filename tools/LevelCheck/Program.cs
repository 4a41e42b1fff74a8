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
foreach (string unknown in args.Where(a => !all.Contains(a)))
{
    Console.Error.WriteLine("no such level scene: " + unknown);
    return 2;
}
(int _, int failed) = LevelChecker.Run(root, args.Length > 0 ? args : all, Console.Out);
return failed > 0 ? 1 : 0;
