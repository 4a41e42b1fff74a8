/*
 * Shows the stored coin balance, reading it afresh from the preferences at start and on each
 * COIN_UPDATE message, since the handler receives no amount. The subscription made in Awake is
 * released in OnDestroy.
 */
using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The coin balance label.</summary>
public sealed class CoinUI : Component
{
    public Text? coinTxt;

    protected override void Awake() => MessageManager.instance.Subscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);

    protected override void Start() => onCoinUpdate();

    protected override void OnDestroy() => MessageManager.instance.Unsubscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);

    public void onCoinUpdate()
    {
        if (coinTxt is not null)
        {
            coinTxt.Value = PrefManager.getcoin().ToString(CultureInfo.InvariantCulture);
        }
    }
}
