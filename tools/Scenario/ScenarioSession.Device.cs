using System.Globalization;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Device;
using Strokeguard.Sdk.Notifications;

namespace Strokeguard.Tools.Scenario;

// The device around the game: clocks, focus and pause, reachability, the bus, notifications and vibration.
public sealed partial class ScenarioSession
{
    private readonly int[] _published = new int[(int)MessageManager.Event.MAX];

    // Counts every publication from the start: subscribed before anything of the game, it runs first, so a listener
    // that throws does not hide a publication. Listener counts leave it out.
    private void WatchBus()
    {
        foreach (MessageManager.Event e in Enum.GetValues<MessageManager.Event>().Where(e => e != MessageManager.Event.MAX))
        {
            MessageManager.Event ev = e;
            MessageManager.instance.Subscribe(e, () => _published[(int)ev]++);
        }
    }

    private static MessageManager.Event BusEvent(string name) =>
        Enum.TryParse(name, ignoreCase: false, out MessageManager.Event e) && e is >= 0 and < MessageManager.Event.MAX
            ? e
            : throw new FormatException($"'{name}' is not an event of the bus ({string.Join(", ", Enum.GetNames<MessageManager.Event>().SkipLast(1))})");

    private static int Listeners(MessageManager.Event e)
    {
        var map = (Delegate?[])Values.Member(MessageManager.instance, "_msgMap")!;
        return Math.Max(0, (map[(int)e]?.GetInvocationList().Length ?? 0) - 1);
    }

    // clock DATE TIME [OFFSET]: the local date and time (and the zone's offset from UTC); real time does not move
    private void SetClock(IReadOnlyList<string> w)
    {
        string text = w[1] + " " + w[2];
        if (!DateTime.TryParseExact(text, ["yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime local))
        {
            throw new FormatException($"'{text}' is not a local date and time (2026-01-02 20:30[:00])");
        }
        Host.Clock.LocalNow = local;
        if (w.Count >= 4)
        {
            Host.Clock.UtcOffset = Offset(w[3]);
        }
    }

    private static TimeSpan Offset(string s)
    {
        string t = s.StartsWith("UTC", StringComparison.Ordinal) ? s[3..] : s;
        bool minus = t.StartsWith('-');
        string body = t.TrimStart('+', '-');
        TimeSpan span = TimeSpan.TryParseExact(body, ["h\\:mm", "hh\\:mm"], CultureInfo.InvariantCulture, out TimeSpan hm) ? hm
            : int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out int h) ? TimeSpan.FromHours(h)
            : throw new FormatException($"'{s}' is not an offset from UTC (+08:00, -5)");
        return minus ? -span : span;
    }

    private void Focus(string state)
    {
        bool focus = state switch
        {
            "gained" => true,
            "lost" => false,
            _ => throw new FormatException($"focus is 'lost' or 'gained', not '{state}'"),
        };
        Host.Runtime.SendApplicationFocus(focus);
    }

    private void Network(string state) => Host.Runtime.Options.Device.InternetReachable = state switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"network is 'on' or 'off', not '{state}'"),
    };

    private static NotificationSchedule Notifications() =>
        LocalNotifications.Current as NotificationSchedule
            ?? throw new ScenarioFailure("the notification service is not the game's own schedule");

    // One item of a list by index or "last".
    private static T Item<T>(IReadOnlyList<T> list, string index, string what)
    {
        int i = index == "last" ? list.Count - 1 : Values.Int(index);
        return i >= 0 && i < list.Count ? list[i] : throw new ScenarioFailure($"there is no {what} {index} ({list.Count} in all)");
    }

    // The objects whose bodies a water volume lists, in order; a body listed twice shows twice.
    private static List<string> BodiesIn(string selector)
    {
        Water water = Values.One(selector).GetComponent<Water>() ?? throw new ScenarioFailure($"{selector} is not a water volume");
        return [.. water.objInWater.Select(b => b.IsAlive ? b.GameObject.Name : "(destroyed)")];
    }

    // The colliders of an object itself, in component order: the kind, "(trigger)" for a trigger, "(off)" when disabled.
    private static List<string> Colliders(string selector) =>
        [.. Values.One(selector).Components.OfType<Collider>().Where(c => c.IsAlive)
            .Select(c => c.GetType().Name + (c.IsTrigger ? "(trigger)" : "") + (c.Enabled ? "" : "(off)"))];

    // Counts of the device's records: listener / publication EVENT, notification, pending-notification,
    // notification-clear, pulse, body-in WATER, collider OBJECT; null when the word names none of them.
    private int? CountRecords(IReadOnlyList<string> sel)
    {
        switch (sel[0])
        {
            case "listener":
                Need(sel, 2);
                return Listeners(BusEvent(sel[1]));
            case "publication":
                Need(sel, 2);
                return _published[(int)BusEvent(sel[1])];
            case "notification":
                return Notifications().Requests.Count;
            case "pending-notification":
                return Notifications().Pending.Count;
            case "notification-clear":
                return Notifications().ClearCount;
            case "pulse":
                return ScreenShakeVibrator.Pulses.Count;
            case "callback":
                lock (Values.Callbacks)
                {
                    return Values.Callbacks.Count;
                }
            case "body-in":
                Need(sel, 2);
                return BodiesIn(sel[1]).Count;
            case "collider":
                Need(sel, 2);
                return Colliders(sel[1]).Count;
            default:
                return null;
        }
    }

    // Record roots of a member check: notification:N, pending-notification:N, pulse:N (N an index or "last"),
    // static:TYPE, config; null when the word is none of them.
    private bool TryReadRecord(string root, string path, out object? value)
    {
        int colon = root.IndexOf(':', StringComparison.Ordinal);
        string kind = colon > 0 ? root[..colon] : root;
        string arg = colon > 0 ? root[(colon + 1)..] : "";
        object? start;
        switch (kind)
        {
            case "notification":
                start = Item(Notifications().Requests, arg, "notification");
                break;
            case "pending-notification":
                start = Item(Notifications().Pending, arg, "pending notification");
                break;
            case "pulse":
                start = Item(ScreenShakeVibrator.Pulses, arg, "pulse");
                break;
            case "callback":
                lock (Values.Callbacks)
                {
                    start = Item(Values.Callbacks, arg, "callback");
                }
                break;
            case "static":
                value = Values.Static(arg, path);
                return true;
            case "config":
                start = RemoteConfig.Instance;
                break;
            default:
                if (!TryReadWebRecord(kind, arg, out start) && !TryReadAdRecord(kind, arg, out start))
                {
                    value = null;
                    return false;
                }
                break;
        }
        value = path == "." ? start : Values.Follow(start, path.Split('.'), 0);
        return true;
    }
}
