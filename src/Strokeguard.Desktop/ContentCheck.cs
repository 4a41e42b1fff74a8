using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop;

/// <summary>
/// Builds every shipped scene and template headless, runs each a few frames, and prints what it did: the objects it
/// made, every line it logged and any fault, then how the stored records order their keys. The native game runs it
/// (a desktop test compares its report with the JIT build's), since the headless tests only ever run under the JIT
/// and an instantiation or member the native compile left out shows only where data first asks for it.
/// </summary>
internal static class ContentCheck
{
    private const int Frames = 30;

    public static int Run(string contentRoot, TextWriter report)
    {
        int failures = 0;
        using (var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ContentRoot = contentRoot }))
        {
            ContentStore content = host.Runtime.Content;
            foreach (string file in Directory.EnumerateFiles(content.Root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(content.Root, file).Replace('\\', '/');
                string ext = Path.GetExtension(file);
                // the engine's own fixtures use the engine tests' components
                if (ext is not (".scene" or ".prefab") || relative.StartsWith("Scenes/Test", StringComparison.Ordinal)
                    || relative.StartsWith("Resources/Test/", StringComparison.Ordinal))
                {
                    continue;
                }
                Log.Clear();
                string outcome;
                try
                {
                    outcome = ext == ".scene" ? RunScene(host, Path.GetFileNameWithoutExtension(file)) : RunTemplate(host, content, relative);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failures++;
                    outcome = "FAILED " + e.GetType().Name + ": " + e.Message;
                    Console.Error.WriteLine($"{relative}: {e}");
                }
                report.WriteLine($"{relative}: {outcome}");
                foreach (string line in Log.Lines)
                {
                    report.WriteLine("  log: " + line.ReplaceLineEndings(" | "));
                }
            }
        }
        ReportRecordOrder(report);
        report.WriteLine(failures == 0 ? "content check: every scene and template ran" : $"content check: {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    private static string RunScene(HeadlessHost host, string name)
    {
        host.LoadScene(name);
        host.Step(Frames);
        return $"ran {Frames} frames, {host.Runtime.Scenes.SceneRoots.Count} root objects";
    }

    private static string RunTemplate(HeadlessHost host, ContentStore content, string relative)
    {
        string path = Path.ChangeExtension(Path.GetRelativePath("Resources", relative), null).Replace('\\', '/');
        GameObject template = content.LoadTemplateOrThrow(host.Runtime, path);
        // a copy goes through the member-wise copy and every field's remapping, as a game's instantiation does
        GameObject copy = GameObject.Instantiate(template);
        host.Step(2);
        int components = copy.GetComponentsInChildren<Component>(includeInactive: true).Count();
        GameObject.Destroy(copy);
        host.Step(1);
        return $"copied, {components} components";
    }

    private const string Kept = "our assemblies are kept whole in the native game (TrimmerRootAssembly): that is what this check proves";

    // the keys of a new record of every plain class of ours, in the order files are written
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kept)]
    private static void ReportRecordOrder(TextWriter report)
    {
        foreach (Assembly a in new[] { typeof(Component).Assembly, GameAssembly.Assembly, typeof(Sdk.Ads.AdCreative).Assembly })
        {
            foreach (Type t in a.GetTypes().Where(IsPlainRecord).OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                string keys;
                try
                {
                    keys = JsonRecord.ToJson(Activator.CreateInstance(t)!);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    keys = e.GetType().Name;
                }
                report.WriteLine($"record {t.FullName}: {keys}");
            }
        }
    }

    // data only (fields, properties and a record's own members), so making one starts nothing
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    private static bool IsPlainRecord(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && !typeof(Component).IsAssignableFrom(t)
        && !t.Name.Contains('<', StringComparison.Ordinal) && t.GetConstructor(Type.EmptyTypes) is not null
        && t.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .All(m => m.IsSpecialName || RecordMembers.Contains(m.Name));

    private static readonly HashSet<string> RecordMembers = ["ToString", "Equals", "GetHashCode", "PrintMembers", "<Clone>$"];
}
