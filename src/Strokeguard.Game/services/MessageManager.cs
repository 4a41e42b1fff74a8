using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The in-process bus: events carry no data, listeners run synchronously in subscription order. A listener is a
/// delegate, so two made from the same object and operation are equal and either unsubscribes the other.
/// </summary>
public sealed class MessageManager
{
    public enum Event
    {
        MUSIC_STATUS_CHANGE = 0,
        SOUND_STATUS_CHANGE = 1,
        COIN_UPDATE = 2,
        BRUSH_UNLOCKED = 3,
        BRUSH_CHANGE = 4,
        MAX = 5,
    }

#pragma warning disable CS8981 // the listener shapes keep the game's own lower-case names
    public delegate void funsig();

    public delegate void funsig<in T1>(T1 a1);

    public delegate void funsig<in T1, in T2>(T1 a1, T2 a2);

    public delegate void funsig<in T1, in T2, in T3>(T1 a1, T2 a2, T3 a3);

    public delegate void funsig<in T1, in T2, in T3, in T4>(T1 a1, T2 a2, T3 a3, T4 a4);

    public delegate void funsig<in T1, in T2, in T3, in T4, in T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5);

    public delegate TR funsigret<out TR>();

    public delegate TR funsigret<out TR, in T1>(T1 a1);

    public delegate TR funsigret<out TR, in T1, in T2>(T1 a1, T2 a2);

    public delegate TR funsigret<out TR, in T1, in T2, in T3>(T1 a1, T2 a2, T3 a3);

    public delegate TR funsigret<out TR, in T1, in T2, in T3, in T4>(T1 a1, T2 a2, T3 a3, T4 a4);

    public delegate TR funsigret<out TR, in T1, in T2, in T3, in T4, in T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5);
#pragma warning restore CS8981

    private static MessageManager? _instance;

    // the bus lives for the process; tests start each case with an empty one
    static MessageManager() => StaticState.Register(() => _instance = null);

    public static MessageManager instance => _instance ??= new MessageManager();

    private readonly Delegate?[] _msgMap = new Delegate?[(int)Event.MAX];

    public void Subscribe(Event signal, funsig? listener) => add(signal, listener);

    public void Unsubscribe(Event signal, funsig? listener) => remove(signal, listener);

    /// <summary>Listeners of other shapes: no event of this game uses them, and publishing to one fails.</summary>
    public void Subscribe(Event signal, Delegate? listener) => add(signal, listener);

    public void Unsubscribe(Event signal, Delegate? listener) => remove(signal, listener);

    public void Publish(Event signal)
    {
        // a delegate list is immutable: changes made by a running listener count from the next publish
        Delegate? slot = _msgMap[slotOf(signal)];
        if (slot is null)
        {
            return;
        }
        if (slot is not funsig f)
        {
            throw new InvalidCastException($"a listener of {signal} is not a funsig");
        }
        f();
    }

    private void add(Event signal, Delegate? listener)
    {
        if (listener is null)
        {
            return;
        }
        int i = slotOf(signal);
        _msgMap[i] = Delegate.Combine(_msgMap[i], listener);
    }

    private void remove(Event signal, Delegate? listener)
    {
        if (listener is null)
        {
            return;
        }
        int i = slotOf(signal);
        _msgMap[i] = Delegate.RemoveAll(_msgMap[i], listener);
    }

    private static int slotOf(Event signal) =>
        signal is >= 0 and < Event.MAX ? (int)signal : throw new ArgumentOutOfRangeException(nameof(signal), signal, "not an event of the bus");
}
