using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Level;

/// <summary>The shipped content plays the whole default order: every entry is a level scene of its own.</summary>
[Collection("engine")]
public sealed class LevelOrderTests
{
    [Fact]
    public void DefaultOrder_Plays48DistinctShippedScenes_WithNothingDropped()
    {
        using HeadlessHost host = GameHost.Create();
        int[] order = new RemoteConfig().getLevelOrder();

        Assert.Equal(RemoteConfig.DEFAULT_LEVEL_ORDER, order);
        Assert.Equal(48, order.Distinct().Count());
        Assert.Empty(Log.Lines);
        string root = host.Runtime.Options.ContentRoot;
        // the scenes the level checker proves are exactly the ones the order plays
        Assert.Equal(order.Select(n => "Level" + n).Order(StringComparer.Ordinal), LevelChecker.Levels(root).Order(StringComparer.Ordinal));
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal("Level" + order[i], RemoteConfig.Instance.getLevelSceneName(i + order.Length));
        }
    }
}
