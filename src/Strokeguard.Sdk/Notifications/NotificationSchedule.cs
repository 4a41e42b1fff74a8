using System.Text.Json;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Notifications;

/// <summary>
/// The local-notification service of this machine: keeps the pending schedule (in a file of the data folder when one
/// is given, so a later start still knows it), shows what falls due through a sender, and remembers what it showed so
/// that clearing takes it away again. Without a sender it only keeps the schedule (tests and headless runs read it).
/// </summary>
public sealed class NotificationSchedule : ILocalNotifications
{

    private readonly Lock _gate = new();
    private readonly List<PendingNotification> _pending = [];
    private readonly List<uint> _shown = [];
    private readonly List<RepeatingNotification> _requests = [];
    private readonly string? _file;
    private readonly INotificationSender? _sender;
    private bool _unreachableLogged;

    public NotificationSchedule(string? file = null, INotificationSender? sender = null)
    {
        _file = file;
        _sender = sender;
        Load();
    }

    /// <summary>
    /// Writes a schedule like the game's reminder into memory, on a worker: the serializer readies its code for these
    /// types then, and the first save (made by a manager as its scene wakes) does not wait for that. Nothing is stored.
    /// </summary>
    public static Task PrepareFileFormat() => Task.Run(() =>
    {
        var sample = new RepeatingNotification { Title = "笔画守护", Message = "笔画守护", Actions = ["open"] };
        _ = JsonSerializer.Serialize(new ScheduleFile { pending = [new PendingNotification(sample, default, default)], shown = [1] }, SdkJson.NotificationFile.ScheduleFile);
    });

    /// <summary>When set, a newly scheduled notification is shown this long after scheduling if it is not due earlier (to see the desktop's notifications without waiting a day).</summary>
    public TimeSpan? DeliverEarlyAfter { get; set; }

    /// <summary>What is scheduled, soonest first.</summary>
    public IReadOnlyList<PendingNotification> Pending
    {
        get
        {
            lock (_gate)
            {
                return [.. _pending.OrderBy(p => p.Due)];
            }
        }
    }

    /// <summary>Every notification handed to <see cref="SendRepeatingNotification"/> since this schedule was made.</summary>
    public IReadOnlyList<RepeatingNotification> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>The sender's ids of the notifications shown and not yet taken away.</summary>
    public IReadOnlyList<uint> Shown
    {
        get
        {
            lock (_gate)
            {
                return [.. _shown];
            }
        }
    }

    /// <summary>How many times everything was cleared.</summary>
    public int ClearCount { get; private set; }

    public void SendRepeatingNotification(RepeatingNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DateTime now = Clock.LocalNow;
        lock (_gate)
        {
            _requests.Add(notification);
            _pending.RemoveAll(p => p.Notification.Id == notification.Id);
            _pending.Add(new PendingNotification(notification, now + notification.Delay, now));
            Save();
        }
    }

    public void ClearAllNotifications()
    {
        uint[] shown;
        lock (_gate)
        {
            ClearCount++;
            _pending.Clear();
            shown = [.. _shown];
            _shown.Clear();
            Save();
        }
        if (_sender is null)
        {
            return;
        }
        foreach (uint id in shown)
        {
            Observe(_sender.CloseAsync(id));
        }
    }

    /// <summary>Shows every notification that is due by now and moves it on by its interval. Call it from the game loop.</summary>
    public void Poll()
    {
        DateTime now = Clock.LocalNow;
        var due = new List<RepeatingNotification>();
        int clears;
        lock (_gate)
        {
            clears = ClearCount;
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                PendingNotification p = _pending[i];
                if (p.Due <= now)
                {
                    due.Add(p.Notification);
                    TimeSpan every = p.Notification.Interval;
                    if (every <= TimeSpan.Zero)
                    {
                        _pending.RemoveAt(i);
                        continue;
                    }
                    // a start after a long pause shows it once, not once per missed day
                    long missed = (now - p.Due).Ticks / every.Ticks;
                    _pending[i] = p with { Due = p.Due + (every * (missed + 1)) };
                }
                else if (DeliverEarlyAfter is { } after && !p.ShownEarly && now >= p.ScheduledAt + after)
                {
                    due.Add(p.Notification);
                    _pending[i] = p with { ShownEarly = true };
                }
            }
            if (due.Count > 0)
            {
                Save();
            }
        }
        if (_sender is not { } sender)
        {
            return;
        }
        foreach (RepeatingNotification n in due)
        {
            Task<uint> show = sender.ShowAsync(n);
            Observe(show);
            show.ContinueWith(t =>
            {
                bool clearedSince;
                lock (_gate)
                {
                    _unreachableLogged = false;
                    // the player came back while the service was still answering: take it away as it appears
                    clearedSince = ClearCount != clears;
                    if (!clearedSince)
                    {
                        _shown.Add(t.Result);
                        Save();
                    }
                }
                if (clearedSince)
                {
                    Observe(sender.CloseAsync(t.Result));
                }
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
        }
    }

    private void Observe(Task task) => task.ContinueWith(t =>
    {
        bool first;
        lock (_gate)
        {
            first = !_unreachableLogged;
            _unreachableLogged = true;
        }
        if (first)
        {
            Log.Error("wfn no desktop notification service reachable: " + t.Exception!.GetBaseException().Message);
        }
    }, TaskContinuationOptions.OnlyOnFaulted);

    private void Load()
    {
        if (_file is null || !File.Exists(_file))
        {
            return;
        }
        try
        {
            ScheduleFile? f = JsonSerializer.Deserialize(SafeFile.ReadAllText(_file, SafeFile.SmallFile), SdkJson.Plain.ScheduleFile);
            if (f is not null)
            {
                _pending.AddRange(f.pending ?? []);
                _shown.AddRange(f.shown ?? []);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"wfn notification schedule '{_file}' not read, starting empty: {e.Message}");
        }
    }

    // called under the gate
    private void Save()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            string tmp = _file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new ScheduleFile { pending = [.. _pending], shown = [.. _shown] }, SdkJson.NotificationFile.ScheduleFile));
            File.Move(tmp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"wfn notification schedule '{_file}' not saved: {e.Message}");
        }
    }

    internal sealed class ScheduleFile
    {
        public List<PendingNotification>? pending { get; set; }

        public List<uint>? shown { get; set; }
    }
}
