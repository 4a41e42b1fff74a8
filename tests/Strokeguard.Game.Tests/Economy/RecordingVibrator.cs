using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game.Tests.Economy;

/// <summary>Counts pulses, noting the coin balance each one saw.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public List<(long Ms, int CoinsThen)> Pulses { get; } = [];

    public void Vibrate(long milliseconds) => Pulses.Add((milliseconds, Settings.GetInt(PrefManager.KEY_COIN, 0)));
}
