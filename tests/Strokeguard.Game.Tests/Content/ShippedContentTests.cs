using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Content;

/// <summary>Every scene and template the game ships builds, so a fault shows here and not when a player reaches it.</summary>
[Collection("engine")]
public sealed class ShippedContentTests
{
    // the engine's own test fixtures: they use the engine tests' components and are built by those tests
    private static bool IsEngineFixture(string relative) =>
        relative.StartsWith("Scenes/Test", StringComparison.Ordinal) || relative.StartsWith("Resources/Test/", StringComparison.Ordinal);

    [Fact]
    public void EveryScene_AndEveryTemplate_Builds()
    {
        using HeadlessHost host = GameHost.Create();
        ContentStore content = host.Runtime.Content;
        var failures = new List<string>();
        var built = new List<string>();
        foreach (string file in Directory.EnumerateFiles(content.Root, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(content.Root, file).Replace('\\', '/');
            string ext = Path.GetExtension(file);
            if (ext is not (".scene" or ".prefab") || IsEngineFixture(relative))
            {
                continue;
            }
            try
            {
                if (ext == ".scene")
                {
                    content.CheckScene(host.Runtime, Path.GetFileNameWithoutExtension(file));
                }
                else
                {
                    content.LoadTemplateOrThrow(host.Runtime, Path.ChangeExtension(Path.GetRelativePath(content.ResourcesRoot, file), null).Replace('\\', '/'));
                }
                built.Add(relative);
            }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException or ContentPathException)
            {
                failures.Add(relative + ": " + e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // the walk found the levels and the figures, not an empty folder
        Assert.Contains("Scenes/Level1.scene", built);
        Assert.Contains("Resources/Man/Man1.prefab", built);
    }
}
