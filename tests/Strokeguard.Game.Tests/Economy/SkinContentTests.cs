/*
 * Checks the game's shipped content rather than a scene built by hand. One test loads the figures
 * and pictures of each listed skin by paths made from its id, so an id added to a list without its
 * assets fails here. The other loads the first level and claims the gift through the real button,
 * which shows that coin manager, label and gift are wired together.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class SkinContentTests
{
    [Fact]
    public void EverySkin_HasAnimatedFiguresAndPictures()
    {
        using HeadlessHost host = GameHost.Create();
        List<string> normal = BrushManager.Instance.getAllBrush();
        List<string> progress = BrushManager.Instance.getAllProgressBrush();
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9"], normal);
        Assert.True(progress.Count >= 6);
        // Both kinds of skin share the same path pattern, so an id in both lists would point at
        // the same assets.
        Assert.Empty(normal.Intersect(progress));
        foreach (string id in normal.Concat(progress))
        {
            // A failed load throws with the latest log line, so the test report carries the
            // loader's own message.
            GameObject man = Resources.Load<GameObject>("Man/Man" + id) ?? throw new Xunit.Sdk.XunitException(Log.Lines[^1]);
            GameObject door = Resources.Load<GameObject>("Man/Door" + id) ?? throw new Xunit.Sdk.XunitException(Log.Lines[^1]);
            Assert.Equal(("Man", "Door"), (man.Tag, door.Tag));
            Assert.NotNull(man.GetComponent<Man>());
            Assert.NotNull(door.GetComponent<Door>());
            // the pose component needs the whole rig to swing the limbs like skin 1
            foreach (FigurePose pose in new[] { man.GetComponent<FigurePose>()!, door.GetComponent<FigurePose>()! })
            {
                // A missing limb reference would otherwise surface only when the figure is
                // animated.
                Assert.All(new[] { pose.rig, pose.body, pose.head, pose.leftArm, pose.rightArm, pose.leftLeg, pose.rightLeg }, Assert.NotNull);
            }
            Assert.NotNull(Resources.Load<Sprite>("ManUI/" + id));
        }
        foreach (string id in progress)
        {
            // Progress skins need two more pictures, an empty one and a filled one whose name ends
            // in "-2".
            Sprite empty = Resources.Load<Sprite>("ManProgress/JY-" + id)!;
            Sprite filled = Resources.Load<Sprite>("ManProgress/JY-" + id + "-2")!;
            // the filled look is laid over the empty one: same size
            Assert.Equal((empty.Width, empty.Height), (filled.Width, filled.Height));
        }
    }

    [Fact]
    public void LevelScreen_HasTheCoinCornerAndFreeGift()
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene(RemoteConfig.Instance.getLevelSceneName(0));
        host.Step();
        // The static instance must be the manager in this scene, because claims pay through it.
        Assert.Same(GameObject.FindObjectOfType<CoinManager>(), CoinManager.Instance);
        Assert.NotNull(GameObject.FindObjectOfType<CoinUI>()?.coinTxt);
        FreeGift gift = GameObject.FindObjectOfType<FreeGift>()!;
        // a fresh install may claim at once
        Assert.True(gift.freeGiftCanClaim!.ActiveInHierarchy);
        Assert.True(host.ClickButton("CanClaim"));
        // One second outlasts the coin burst, so the balance and the label both read 150.
        host.RunFor(1f);
        Assert.Equal(150, PrefManager.getcoin());
        Assert.Equal("150", GameObject.FindObjectOfType<CoinUI>()!.coinTxt!.Value);
    }
}
