/*
 * Steps the reminder schedule through time by setting the host's clock and calling Poll, then
 * checks what reached the sender and what is still pending. FakeSender answers at once, SlowSender
 * answers when the test says so, and the last two tests talk to a real session bus. A shown
 * reminder may be recorded after Poll returns, so tests wait with SpinUntil before they read the
 * result. Tests that pass File also check what one schedule object leaves for the next.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Notifications;
using Strokeguard.Tests.Shared;

namespace Strokeguard.Sdk.Tests;

/// <summary>
/// Tests in this collection run one at a time and not beside other collections, because the host's
/// clock and the log are shared by the whole process.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;

[Collection("engine")]
public sealed class NotificationScheduleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-notify-").FullName;
    /// <summary>
    /// The schedule is never handed this host, yet follows its clock, so the host must exist before
    /// a schedule is made.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { StartTime = new DateTime(2026, 5, 1, 20, 0, 0) });

    /// <summary>
    /// This name hides System.IO.File inside the class, so file calls here need the full name.
    /// </summary>
    private string File => Path.Combine(_dir, "notifications.json");

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// With the clock starting at 20:00, a delay of 25 hours puts the first slot at 21:00 the next
    /// evening, and the interval repeats it daily.
    /// </summary>
    private static RepeatingNotification Daily(string message = "gift") => new()
    {
        Id = 1,
        Delay = TimeSpan.FromHours(25),
        Interval = TimeSpan.FromDays(1),
        Title = "Strokeguard",
        Message = message,
        Sound = true,
    };

    private sealed class FakeSender : INotificationSender
    {
        public List<string> Shown { get; } = [];

        public List<uint> Closed { get; } = [];

        /// <summary>
        /// The id is the count after adding, so the first reminder gets 1; the lock keeps the list
        /// and the count in step if calls overlap.
        /// </summary>
        public Task<uint> ShowAsync(RepeatingNotification notification)
        {
            lock (Shown)
            {
                Shown.Add(notification.Message);
                return Task.FromResult((uint)Shown.Count);
            }
        }

        public Task CloseAsync(uint id)
        {
            lock (Closed)
            {
                Closed.Add(id);
            }
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void Schedule_ShowsWhenDue_OnceAfterAMissedStretch_ThenDaily()
    {
        var sender = new FakeSender();
        var s = new NotificationSchedule(sender: sender);
        s.SendRepeatingNotification(Daily());
        s.SendRepeatingNotification(Daily("again"));   // same id: replaces
        Assert.Single(s.Pending);

        // One second before the 21:00 slot, so nothing may be shown yet.
        _host.Clock.LocalNow = new DateTime(2026, 5, 2, 20, 59, 59);
        s.Poll();
        Assert.Empty(sender.Shown);

        // three evenings later: shown once, next slot the following evening
        _host.Clock.LocalNow = new DateTime(2026, 5, 5, 22, 0, 0);
        s.Poll();
        Assert.True(SpinWait.SpinUntil(() => s.Shown.Count == 1, 2000));
        Assert.Equal(["again"], sender.Shown);
        // Four slots have passed by now and one reminder answers them all. The next one stays at
        // 21:00 and does not drift to a day after the 22:00 poll.
        Assert.Equal(new DateTime(2026, 5, 6, 21, 0, 0), Assert.Single(s.Pending).Due);
    }

    /// <summary>A sender whose notifications appear only when the test lets them.</summary>
    private sealed class SlowSender : INotificationSender
    {
        /// <summary>
        /// Continuations run asynchronously, so SetResult does not run the schedule's follow-up
        /// inside the test's own call.
        /// </summary>
        public TaskCompletionSource<uint> Showing { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<uint> Closed { get; } = [];

        public Task<uint> ShowAsync(RepeatingNotification notification) => Showing.Task;

        public Task CloseAsync(uint id)
        {
            lock (Closed)
            {
                Closed.Add(id);
            }
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void ClearWhileAReminderIsOnItsWay_TakesItAwayOnceItAppears()
    {
        var sender = new SlowSender();
        var s = new NotificationSchedule(sender: sender);
        s.SendRepeatingNotification(Daily());
        _host.Clock.LocalNow = new DateTime(2026, 5, 2, 21, 0, 1);
        s.Poll();
        // the player comes back before the service has answered
        s.ClearAllNotifications();
        // The id becomes known only after the clear, so the schedule must remember the clear and
        // close 7 instead of listing it as shown.
        sender.Showing.SetResult(7);
        Assert.True(SpinWait.SpinUntil(() => { lock (sender.Closed) { return sender.Closed.Contains(7u); } }, 2000), "the late reminder stays on screen");
        Assert.Empty(s.Shown);
    }

    [Fact]
    public void DeliverEarly_ShowsOnceSoonAfterScheduling_AndKeepsTheRealSlot()
    {
        var sender = new FakeSender();
        var s = new NotificationSchedule(sender: sender) { DeliverEarlyAfter = TimeSpan.FromSeconds(2) };
        s.SendRepeatingNotification(Daily());
        // One second is short of the 2-second early delay; the later step makes it 2.5 and passes
        // it.
        _host.Clock.LocalNow += TimeSpan.FromSeconds(1);
        s.Poll();
        Assert.Empty(sender.Shown);
        _host.Clock.LocalNow += TimeSpan.FromSeconds(1.5);
        s.Poll();
        // A second poll at the same moment must not send the early reminder again.
        s.Poll();
        Assert.True(SpinWait.SpinUntil(() => s.Shown.Count == 1, 2000));
        // The early showing does not use up the regular slot, which stays at 21:00 the next
        // evening.
        Assert.Equal(new DateTime(2026, 5, 2, 21, 0, 0), Assert.Single(s.Pending).Due);
    }

    [Fact]
    public void ScheduleFile_LetsALaterStartClearWhatAnEarlierOneLeft()
    {
        var first = new FakeSender();
        var s1 = new NotificationSchedule(File, first);
        s1.SendRepeatingNotification(Daily());
        // The clock stands exactly on the slot, which already counts as due.
        _host.Clock.LocalNow = new DateTime(2026, 5, 2, 21, 0, 0);
        s1.Poll();
        Assert.True(SpinWait.SpinUntil(() => s1.Shown.Count == 1, 2000));

        var later = new FakeSender();
        var s2 = new NotificationSchedule(File, later);
        // Read from the file alone: the slot has moved on by one day after the showing.
        Assert.Equal(new DateTime(2026, 5, 3, 21, 0, 0), Assert.Single(s2.Pending).Due);
        Assert.Equal("gift", s2.Pending[0].Notification.Message);
        s2.ClearAllNotifications();

        // The id was given out by the first sender, so it must have been saved for the second
        // schedule to close it through its own.
        Assert.Equal([1u], later.Closed);
        // A third schedule on the same file shows that the clear was saved too.
        var s3 = new NotificationSchedule(File);
        Assert.Empty(s3.Pending);
        Assert.Empty(s3.Shown);
    }

    [Fact]
    public void DamagedScheduleFile_IsReported_AndTheScheduleStartsEmpty()
    {
        System.IO.File.WriteAllText(File, "{ not json");
        var s = new NotificationSchedule(File);
        Assert.Empty(s.Pending);
        Assert.Contains(Log.Lines, l => l.Contains("notification schedule", StringComparison.Ordinal));
        s.SendRepeatingNotification(Daily());
        // Scheduling after the damage writes a readable file again, which a new schedule can load.
        Assert.Single(new NotificationSchedule(File).Pending);
    }

    [BusFact]
    public async Task Freedesktop_ShowsAndTakesAwayThroughTheSessionBus()
    {
        using SessionBus bus = SessionBus.Start();
        using NotificationDaemon daemon = await NotificationDaemon.StartAsync(bus.Address);
        using var service = new FreedesktopNotifications("Strokeguard", bus.Address);

        uint id = await service.ShowAsync(Daily("免费金币已经准备好啦") with { Title = "笔画守护" });
        await service.CloseAsync(id);

        ReceivedNotification n = Assert.Single(daemon.Notified);
        Assert.Equal(("Strokeguard", "笔画守护", "免费金币已经准备好啦"), (n.AppName, n.Summary, n.Body));
        // The reminder asks for sound, which reaches the service as the opposite hint,
        // suppress-sound set to false.
        Assert.False(n.Hints["suppress-sound"].GetBool());
        Assert.Equal([id], daemon.Closed);
    }

    [BusFact]
    public void NoNotificationService_IsLoggedOnce_AndTheScheduleGoesOn()
    {
        using SessionBus bus = SessionBus.Start();
        using var service = new FreedesktopNotifications("Strokeguard", bus.Address);
        // A zero early delay makes both reminders due at the first Poll, so there are two failed
        // deliveries to log.
        var s = new NotificationSchedule(sender: service) { DeliverEarlyAfter = TimeSpan.Zero };
        s.SendRepeatingNotification(Daily());
        // A different id, since the same one would replace the first reminder.
        s.SendRepeatingNotification(Daily() with { Id = 2 });
        s.Poll();

        Assert.True(SpinWait.SpinUntil(() => Log.Lines.Any(l => l.Contains("no desktop notification service reachable", StringComparison.Ordinal)), 5000));
        // Gives the second failure time to write a line of its own before the lines are counted.
        Thread.Sleep(200);
        Assert.Single(Log.Lines, l => l.Contains("no desktop notification service reachable", StringComparison.Ordinal));
        // A failed delivery keeps its reminder pending and does not list it as shown.
        Assert.Equal(2, s.Pending.Count);
        Assert.Empty(s.Shown);
    }
}
