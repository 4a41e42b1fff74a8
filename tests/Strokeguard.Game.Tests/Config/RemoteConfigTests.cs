/*
 * Checks how a configuration record is parsed, filled with defaults, turned into level orders and
 * loaded from the cache. StateHost gives each test its own root with scene files and a cache path,
 * and tests change those files to steer the result. The order getters do more than read: they drop
 * numbers that have no scene, log that once and store the outcome in the record, so later calls
 * return the same array. Setting RemoteConfig.Instance to null makes the next read load it again.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

[Collection("engine")]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly StateHost _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void ADocumentWithOnlyTheBannerSwitch_KeepsEveryOtherDefault()
    {
        RemoteConfig c = RemoteConfig.parse("""{"is_banner_open": 0}""");

        Assert.Equal(0, c.is_banner_open);
        string expected = JsonRecord.ToJson(new RemoteConfig { is_banner_open = 0 });
        // Comparing the whole records as JSON covers fields not named below. It comes before the
        // getters are called, because they can write to the record.
        Assert.Equal(expected, JsonRecord.ToJson(c));
        Assert.Equal(["110000"], c.shimingCity!);
        Assert.Equal(1, c.isForceShiming);
        Assert.Equal(15f, c.interstitial_time_interval);
        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, c.getLevelOrder());
        Assert.Equal(48, c.getLevelOrder().Length);
        Assert.Equal(48, c.getLevelOrder()[0]);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], c.getBonusOrder());
        // An explicit null counts as absent and leaves the default list in place.
        Assert.Equal(["110000"], RemoteConfig.parse("""{"shimingCity": null}""").shimingCity!);
    }

    [Fact]
    public void AnEmptyLevelOrder_PlaysTheDefaultOrder_AndLaterCallsReturnTheSameArray()
    {
        RemoteConfig c = RemoteConfig.parse("""{"levelOrder": [], "bonusOrder": []}""");

        int[] order = c.getLevelOrder();

        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, order);
        Assert.Same(order, c.getLevelOrder());
        // The default order was written back into the record's own field, not just returned.
        Assert.Same(order, c.levelOrder);
        Assert.Equal(9, c.getBonusOrder().Length);
    }

    [Theory]
    [InlineData(3, "Level9")]
    [InlineData(0, "Level5")]
    [InlineData(101, "Level9")]
    [InlineData(-1, "Level9")]
    public void LevelOrder59_MapsIndexToScene(int index, string scene)
    {
        RemoteConfig c = RemoteConfig.parse("""{"levelOrder": [5, 9]}""");

        // The index wraps around the two entries: 0 gives level 5, while 3 and 101 leave remainder
        // 1 and give level 9. -1 also lands on level 9, where C#'s plain % would yield the invalid
        // index -1.
        Assert.Equal(scene, c.getLevelSceneName(index));
        Assert.Empty(Log.Lines);
    }

    [Theory]
    [InlineData("[5, 0, 9, -3, 2147483647, 49]", "5,9", "0,-3,2147483647,49")]
    [InlineData("[0, -1, 777]", "default", "0,-1,777")]
    public void LevelNumbersWithoutAScene_AreDropped_WithOneLogLine(string order, string kept, string dropped)
    {
        RemoteConfig c = RemoteConfig.parse("{\"levelOrder\": " + order + "}");

        int[] first = c.getLevelOrder();
        int[] again = c.getLevelOrder();

        // In the first case only 5 and 9 have scenes, and they keep their order. In the second
        // nothing is left, so the default order takes over.
        Assert.Equal(kept == "default" ? RemoteConfig.DEFAULT_LEVEL_ORDER : [.. kept.Split(',').Select(int.Parse)], first);
        Assert.Same(first, again);
        // Two calls but one line: the second finds an order that is already cleaned.
        string line = Assert.Single(Log.Lines);
        Assert.Contains(dropped, line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDefaultOrder_SkipsLevelsThatAreNotShipped()
    {
        // Level 48 stands first in the default order, so without its scene the expected result is
        // that order minus its first entry.
        File.Delete(Path.Combine(_state.Root, "content", "Scenes", "Level48.scene"));
        var c = new RemoteConfig();

        int[] order = c.getLevelOrder();

        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER.Skip(1), order);
        Assert.Same(order, c.getLevelOrder());
        Assert.Single(Log.Lines);
        // With no scenes at all, filtering would leave nothing to play, so the default order must
        // come back unfiltered.
        foreach (string f in Directory.GetFiles(Path.Combine(_state.Root, "content", "Scenes")))
        {
            File.Delete(f);
        }
        var bare = new RemoteConfig { levelOrder = [5] };
        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, bare.getLevelOrder());
        Assert.Same(bare.levelOrder, bare.getLevelOrder());
        // One line came from the missing level 48; the record without any scenes adds two more,
        // and its second call adds none.
        Assert.Equal(3, Log.Lines.Count);
    }

    [Theory]
    [InlineData("""{"levelOrder": [1, 2.5]}""")]
    [InlineData("""{"banner_show_level": 99999999999}""")]
    [InlineData("""{"shimingCity": "110000"}""")]
    [InlineData("""<html>502 Bad Gateway</html>""")]
    [InlineData("""{"is_banner_open": 0, "is_banner_open": 1}""")]
    public void DocumentsOfTheWrongShape_AreNotRecords(string body) =>
        Assert.Throws<FormatException>(() => RemoteConfig.parse(body));

    [Fact]
    public void Instance_ReadsTheCache_OrTheDefaults_WhenTheCacheDoesNotParse()
    {
        Assert.Equal(1, RemoteConfig.Instance.is_banner_open);
        // Falling back to the defaults must not write them to the cache.
        Assert.False(File.Exists(_state.CacheFile));

        RemoteConfig.Instance = null!;
        Directory.CreateDirectory(Path.GetDirectoryName(_state.CacheFile)!);
        File.WriteAllText(_state.CacheFile, """{"is_banner_open": 0, "levelOrder": [7]}""");
        Assert.Equal(0, RemoteConfig.Instance.is_banner_open);
        // With a single entry each index wraps to it: 12 % 1 = 0.
        Assert.Equal("Level7", RemoteConfig.Instance.getLevelSceneName(12));

        RemoteConfig.Instance = null!;
        // The text is cut off after a readable banner value, so the default 1 below shows that
        // nothing is taken from a partly valid cache.
        File.WriteAllText(_state.CacheFile, """{"is_banner_open": 0, "levelOrder": [7""");
        Assert.Equal(1, RemoteConfig.Instance.is_banner_open);
        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, RemoteConfig.Instance.getLevelOrder());
        Assert.Single(Log.Lines, l => l.StartsWith("wfn ", StringComparison.Ordinal));
        // The broken cache is left as it was, neither deleted nor overwritten.
        Assert.Equal("""{"is_banner_open": 0, "levelOrder": [7""", File.ReadAllText(_state.CacheFile));
    }

    [Fact]
    public void TheShippedServerDocument_IsTheDefaultConfiguration()
    {
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Strokeguard.Backend.BackendOptions.DefaultDocumentName));
        var defaults = new RemoteConfig();
        // Called for their side effect: they store the default orders in the record, which the
        // JSON comparison below includes.
        defaults.getLevelOrder();
        defaults.getBonusOrder();
        defaults.fangjia = [];
        defaults.ipAddress = "";

        Assert.Equal(JsonRecord.ToJson(defaults), JsonRecord.ToJson(RemoteConfig.parse(shipped)));
    }
}
