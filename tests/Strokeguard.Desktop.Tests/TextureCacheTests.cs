using Raylib_cs;
using Strokeguard.Desktop.Rendering;

namespace Strokeguard.Desktop.Tests;

/// <summary>The picture cache holds what the last two scenes drew: older pictures are unloaded at a scene change and loaded again when drawn.</summary>
public sealed class TextureCacheTests
{
    private sealed class Driver
    {
        private uint _next = 1;

        public List<string> Loads { get; } = [];

        public List<uint> Unloads { get; } = [];

        public TextureCache Cache() => new(path =>
        {
            Loads.Add(path);
            return path.StartsWith("missing", StringComparison.Ordinal) ? null : new Texture2D { Id = _next++, Width = 4, Height = 4 };
        }, t => Unloads.Add(t.Id));
    }

    // scenes one after another, each drawing the pictures named (a scene's frames draw them again and again)
    public static TheoryData<string, string[][], string[], int> Sessions => new()
    {
        // level, loading screen, level: the level's pictures outlive the loading screen between
        { "a level around its loading screen", [["coin", "gear"], ["bar"], ["coin", "gear"]], ["coin", "gear", "bar"], 0 },
        // the gallery's characters, shown once in a level, are gone two scenes on and come back when shown again
        { "the gallery opened once", [["coin", "man1", "man2"], ["bar"], ["coin"], ["coin", "man1"]], ["coin", "man1", "man2", "bar", "man1"], 2 },
        // a file that cannot be loaded is tried once for the whole session, so it is reported once
        { "a missing picture", [["missing.png"], ["bar"], ["coin"], ["coin"], ["missing.png"]], ["missing.png", "bar", "coin"], 1 },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void SceneChanged_UnloadsWhatTheLastTwoScenesDidNotDraw(string what, string[][] scenes, string[] loads, int unloads)
    {
        var driver = new Driver();
        using (TextureCache cache = driver.Cache())
        {
            for (int s = 0; s < scenes.Length; s++)
            {
                if (s > 0)
                {
                    cache.SceneChanged();
                }
                for (int frame = 0; frame < 3; frame++)
                {
                    foreach (string p in scenes[s])
                    {
                        Assert.True(cache.Get(p) is not null || p.StartsWith("missing", StringComparison.Ordinal), $"{what}: {p}");
                    }
                }
            }
            Assert.Equal(loads, driver.Loads);
            Assert.Equal(unloads, driver.Unloads.Count);
            Assert.Equal(driver.Unloads.Count, driver.Unloads.Distinct().Count());
        }
        // closing unloads the rest, each picture once
        Assert.Equal(loads.Count(l => !l.StartsWith("missing", StringComparison.Ordinal)), driver.Unloads.Count);
        Assert.Equal(driver.Unloads.Count, driver.Unloads.Distinct().Count());
    }
}
