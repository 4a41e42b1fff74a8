/*
 * Pins down how MessageManager delivers events: listeners run in the order they subscribed,
 * changes made during a publish wait for the next one, and a listener's exception reaches the
 * publisher. Most tests use a private bus and let listeners append their names to one list, whose
 * order is then compared. The component test goes through MessageManager.instance instead, where
 * setting the coins publishes COIN_UPDATE. xunit creates a new class instance for each test, so
 * the bus and the list start out empty.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

[Collection("engine")]
public sealed class MessageManagerTests
{
    private readonly MessageManager _bus = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Instances share one method but are different targets, which is the difference unsubscribing
    /// has to respect.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void onCoinUpdate() => calls.Add(name);
    }

    [Fact]
    public void Publish_RunsListenersInOrder_AndAFreshDelegateOfTheSameOperationUnsubscribes()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        // No one has subscribed yet; publishing to an empty event must pass quietly.
        _bus.Publish(MessageManager.Event.COIN_UPDATE);
        _bus.Subscribe(MessageManager.Event.COIN_UPDATE, a.onCoinUpdate);
        _bus.Subscribe(MessageManager.Event.COIN_UPDATE, b.onCoinUpdate);
        _bus.Subscribe(MessageManager.Event.BRUSH_CHANGE, b.onCoinUpdate);
        // A null listener must neither be called nor break the publishes that follow.
        _bus.Subscribe(MessageManager.Event.COIN_UPDATE, null);

        _bus.Publish(MessageManager.Event.COIN_UPDATE);
        // Delegates are equal when target and method are equal, so this new object removes a's
        // subscription. The delegate in the next line has a target that never subscribed, so it
        // removes nothing.
        _bus.Unsubscribe(MessageManager.Event.COIN_UPDATE, new MessageManager.funsig(a.onCoinUpdate));
        _bus.Unsubscribe(MessageManager.Event.COIN_UPDATE, new Listener(_calls, "c").onCoinUpdate);
        _bus.Publish(MessageManager.Event.COIN_UPDATE);

        // The first publish gives a and b, the second only b. The BRUSH_CHANGE subscription of b
        // adds nothing, as that event is not published.
        Assert.Equal(["a", "b", "b"], _calls);
    }

    [Fact]
    public void Unsubscribe_RemovesEveryCopy_OfAListenerSubscribedTwice()
    {
        var a = new Listener(_calls, "a");
        _bus.Subscribe(MessageManager.Event.COIN_UPDATE, a.onCoinUpdate);
        _bus.Subscribe(MessageManager.Event.COIN_UPDATE, a.onCoinUpdate);
        _bus.Publish(MessageManager.Event.COIN_UPDATE);
        Assert.Equal(["a", "a"], _calls);

        _bus.Unsubscribe(MessageManager.Event.COIN_UPDATE, a.onCoinUpdate);
        _bus.Publish(MessageManager.Event.COIN_UPDATE);

        Assert.Equal(["a", "a"], _calls);
    }

    [Fact]
    public void ChangesDuringAPublish_CountFromTheNextPublish()
    {
        var late = new Listener(_calls, "late");
        MessageManager.funsig? self = null;
        // The lambda captures the variable, which is already assigned when the lambda runs, so it
        // can unsubscribe itself.
        self = () =>
        {
            _calls.Add("self");
            _bus.Unsubscribe(MessageManager.Event.SOUND_STATUS_CHANGE, self);
            _bus.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, late.onCoinUpdate);
        };
        _bus.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, self);
        _bus.Subscribe(MessageManager.Event.SOUND_STATUS_CHANGE, new Listener(_calls, "after").onCoinUpdate);

        _bus.Publish(MessageManager.Event.SOUND_STATUS_CHANGE);
        // Removing "self" in mid-publish does not make the loop skip "after", and "late" has to
        // wait although it was added before the publish ended.
        Assert.Equal(["self", "after"], _calls);

        _calls.Clear();
        _bus.Publish(MessageManager.Event.SOUND_STATUS_CHANGE);
        Assert.Equal(["after", "late"], _calls);
    }

    [Fact]
    public void AThrowingListener_StopsThatPublish_AndReachesThePublisher()
    {
        _bus.Subscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, () => throw new InvalidOperationException("boom"));
        _bus.Subscribe(MessageManager.Event.MUSIC_STATUS_CHANGE, new Listener(_calls, "next").onCoinUpdate);
        // This listener takes an int. Publishing the event without an argument fails on the cast
        // instead of passing over the listener.
        _bus.Subscribe(MessageManager.Event.BRUSH_UNLOCKED, new MessageManager.funsig<int>(_ => { }));

        Assert.Throws<InvalidOperationException>(() => _bus.Publish(MessageManager.Event.MUSIC_STATUS_CHANGE));
        Assert.Empty(_calls);
        Assert.Throws<InvalidCastException>(() => _bus.Publish(MessageManager.Event.BRUSH_UNLOCKED));
    }

    private sealed class CoinLabel : Component
    {
        /// <summary>
        /// Static, so entries outlast the destroyed component; the test clears it before use.
        /// </summary>
        public static List<string> Seen { get; } = [];

        protected override void Awake() => MessageManager.instance.Subscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);

        /// <summary>
        /// The method group makes a new delegate equal to the one from Awake, so the subscription
        /// is found and removed.
        /// </summary>
        protected override void OnDestroy() => MessageManager.instance.Unsubscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);

        private void onCoinUpdate() => Seen.Add(Name + ":" + PrefManager.getcoin());
    }

    [Fact]
    public void ADestroyedComponent_IsNotCalledAgain()
    {
        using var state = new StateHost();
        CoinLabel.Seen.Clear();
        var gone = new GameObject("gone");
        gone.AddComponent<CoinLabel>();
        new GameObject("kept").AddComponent<CoinLabel>();
        state.Host.Step();

        PrefManager.setcoin(5);
        GameObject.Destroy(gone);
        // Lets the destruction run, so OnDestroy has unsubscribed before the next coin change.
        state.Host.Step();
        PrefManager.setcoin(6);

        Assert.Equal(["gone:5", "kept:5", "kept:6"], CoinLabel.Seen);
    }
}
