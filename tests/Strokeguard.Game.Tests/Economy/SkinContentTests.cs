using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class SkinContentTests
{
    [Fact]
    public void EverySkin_HasItsFiguresAndPictures()
    {
        using HeadlessHost host = GameHost.Create();
        List<string> normal = BrushManager.Instance.getAllBrush();
        List<string> progress = BrushManager.Instance.getAllProgressBrush();
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9"], normal);
        Assert.True(progress.Count >= 6);
        Assert.Empty(normal.Intersect(progress));
        string man = Path.Combine(host.Runtime.Content.ResourcesRoot, "Man");
        foreach (string id in normal.Concat(progress))
        {
            Assert.True(File.Exists(Path.Combine(man, "Man" + id + ".prefab")), "Man" + id);
            Assert.True(File.Exists(Path.Combine(man, "Door" + id + ".prefab")), "Door" + id);
            Assert.NotNull(Resources.Load<Sprite>("ManUI/" + id));
        }
        foreach (string id in progress)
        {
            Sprite empty = Resources.Load<Sprite>("ManProgress/JY-" + id)!;
            Sprite filled = Resources.Load<Sprite>("ManProgress/JY-" + id + "-2")!;
            // the filled look is laid over the empty one: same size
            Assert.Equal((empty.Width, empty.Height), (filled.Width, filled.Height));
        }
    }
}
