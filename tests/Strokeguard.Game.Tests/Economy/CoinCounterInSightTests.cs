using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

/// <summary>Coins fly to a counter the player can see, even while a dialog covers the level.</summary>
[Collection("engine")]
public sealed class CoinCounterInSightTests
{
    // draw order of the level's balance label against the notification prompt the first gift opens over it
    private static (int Label, int Dialog) DrawOrder(HeadlessHost host)
    {
        List<UiElement> order = host.Runtime.Ui.Layout();
        int label = order.FindIndex(e => e.Object.Name == "CoinTxt" && e.Object.GetComponentInParent<Dialog>() is null);
        int dialog = order.FindIndex(e => e.Object.GetComponentInParent<DialogNotificationTip>() is not null);
        Assert.True(label >= 0 && dialog >= 0, $"label {label}, dialog {dialog}");
        return (label, dialog);
    }

    [Fact]
    public void ClaimedGift_RaisesTheBalanceOverTheDialog_UntilTheCoinsHaveLanded()
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene("Level1");
        host.Step(2);
        int before = PrefManager.getcoin();
        Assert.True(host.ClickButton("CanClaim"));
        host.Step(3);

        (int label, int dialog) = DrawOrder(host);
        Assert.True(label > dialog, "the coins fly to a label under the dialog");

        // the coins land, and the new balance is shown in sight before the label goes back under the dialog
        host.RunFor(1.2f);
        Assert.True(PrefManager.getcoin() > before);
        (label, dialog) = DrawOrder(host);
        Assert.True(label > dialog, "the label went back under the dialog as the balance changed");

        host.RunFor(1f);
        (label, dialog) = DrawOrder(host);
        Assert.True(label < dialog, "the label stayed over the dialog after the burst");
    }
}
