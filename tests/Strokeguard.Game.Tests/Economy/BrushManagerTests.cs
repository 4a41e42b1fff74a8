/*
 * Checks how BrushManager turns the stored unlock string and two text assets into lists of skin
 * ids. Unlocked ids are stored joined by dots, and id 9 is the VIP skin, which is kept apart from
 * the normal ones. The manager and the settings live in the running host, so each test creates one
 * before touching either.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class BrushManagerTests
{
    /// <summary>
    /// With ids 1 to 9 listed, "1.9" still leaves 2 to 8 locked and gives true, while
    /// "1.2.3.4.5.6.7.8" lacks only 9 and gives false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1.2.3.4.5.6.7.8", false)]
    [InlineData("1.2.3.4.5.6.7.8.9", false)]
    [InlineData("1.9", true)]
    public void HasLockedNormalBrush_LeavesVipOutOfTheCount(string unlocked, bool expected)
    {
        using HeadlessHost host = GameHost.Create();
        Settings.SetString(PrefManager.KEY_UNLOCKED_BRUSHES, unlocked);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9"], BrushManager.Instance.getAllBrush());
        Assert.Equal(expected, BrushManager.Instance.hasLockedNormalBrush());
    }

    [Fact]
    public void Vip_IsUnlockedOnlyByItsOwnCall()
    {
        using HeadlessHost host = GameHost.Create();
        Assert.False(BrushManager.Instance.isVipUnlocked());
        BrushManager.Instance.unlockVipMan();
        Assert.True(BrushManager.Instance.isVipUnlocked());
        Assert.Equal("1.9", Settings.GetString(PrefManager.KEY_UNLOCKED_BRUSHES, ""));
    }

    [Fact]
    public void Lists_SkipBlankLines_AndKeepIdsUntrimmed()
    {
        string root = Path.Combine(Path.GetTempPath(), "sg-brush-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "ManOrder"));
        File.WriteAllText(Path.Combine(root, "Resources", "ManOrder", "ManOrder.txt"), "1\r\n\r\n2");
        // A lone \r splits "a" from "b " just as \n does, the empty pieces drop out, and the space
        // after b survives.
        File.WriteAllText(Path.Combine(root, "Resources", "ManOrder", "ManOrderProgress.txt"), "\na\rb \n\n");
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root, Assemblies = [GameAssembly.Assembly] });
            Assert.Equal(["1", "2"], BrushManager.Instance.getAllBrush());
            Assert.Equal(["a", "b "], BrushManager.Instance.getAllProgressBrush());
            // the copies are the caller's own
            BrushManager.Instance.getAllBrush().Clear();
            Assert.Equal(2, BrushManager.Instance.brushes.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
