/*
 * Follows a coin change through CoinManager, the stored balance and the label that CoinUI keeps in
 * step. The constructor builds a small scene with a balance of 100, then steps once so the
 * components are running before a test acts. addCoin pays late, at the end of a burst of effect
 * and vibration, while useCoin takes its coins at once.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

[Collection("engine")]
public sealed class CoinManagerTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Create();
    private readonly RecordingVibrator _vibrator = new();
    private readonly CoinManager _coins;
    private readonly GameObject _effect;
    private readonly Text _label;

    public CoinManagerTests()
    {
        Vibration.vibrator = _vibrator;
        _effect = new GameObject("effect");
        _effect.SetActive(false);
        var managerObj = new GameObject("CoinManager");
        _coins = managerObj.AddComponent<CoinManager>();
        _coins.addCoinEffect = _effect;
        var labelObj = new GameObject("coin");
        _label = labelObj.AddComponent<Text>();
        labelObj.AddComponent<CoinUI>().coinTxt = _label;
        PrefManager.setcoin(100);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AddCoin_RunsCallbackAfterBalanceStoredAndPublished_WithEffectAndVibrationFirst()
    {
        // The callback would overwrite both starting values, so a null label at 0.8 s proves that
        // it has not run yet.
        string? labelAtCallback = null;
        int storedAtCallback = -1;
        _coins.addCoin(50, () =>
        {
            labelAtCallback = _label.Value;
            storedAtCallback = PrefManager.getcoin();
        });
        Assert.True(_effect.ActiveSelf);

        _host.RunFor(0.8f);
        Assert.Null(labelAtCallback);
        Assert.Equal("100", _label.Value);
        // the vibration has started on the old balance
        Assert.NotEmpty(_vibrator.Pulses);
        Assert.All(_vibrator.Pulses, p => Assert.Equal(100, p.CoinsThen));

        // The payout falls between 0.8 s and 0.9 s after the call: balance, label and callback all
        // change inside this window.
        _host.RunFor(0.1f);
        Assert.Equal("150", labelAtCallback);
        Assert.Equal(150, storedAtCallback);
        Assert.False(_effect.ActiveSelf);
        _host.RunFor(0.5f);
        Assert.Equal(11, _vibrator.Pulses.Count);
        Assert.All(_vibrator.Pulses, p => Assert.Equal(10, p.Ms));
    }

    [Fact]
    public void AddCoin_AddsNothing_WhenManagerDestroyedBeforeBurstEnds()
    {
        bool called = false;
        _coins.addCoin(50, () => called = true);
        _host.RunFor(0.5f);
        // Destroying the manager at 0.5 s, before the payout is due, drops the coins and the
        // callback together.
        GameObject.Destroy(_coins.GameObject);
        _host.RunFor(1f);
        Assert.False(called);
        Assert.Equal(100, PrefManager.getcoin());
        Assert.Equal("100", _label.Value);
    }

    [Fact]
    public void UseCoin_TakesAtOnceWithoutCheck_AndLabelFollows()
    {
        // 100 - 120 gives -20, and no step runs before the checks, so the label has to change
        // within the call itself.
        _coins.useCoin(120);
        Assert.Equal(-20, PrefManager.getcoin());
        Assert.Equal("-20", _label.Value);
    }
}
