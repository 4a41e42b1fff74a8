/*
 * Drives the daily reminder through a headless engine whose clock the tests set, and reads the
 * outcome from a NotificationSchedule. Start builds the host, installs the schedule as
 * LocalNotifications.Current, stores the reminder switch and then creates the DontDestroy prefab,
 * whose manager works with both. The tests then send focus changes or press a dialog button and
 * look at Requests, Pending and Shown. RecordingSender takes the place of a real sender where a
 * test needs to see what was displayed and closed.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Notifications;

namespace Strokeguard.Game.Tests.Notifications;

/// <summary>A sender that shows nothing but numbers what it was asked to show and notes what it took away.</summary>
public sealed class RecordingSender : INotificationSender
{
    public List<string> Shown { get; } = [];

    public List<uint> Closed { get; } = [];

    public Task<uint> ShowAsync(RepeatingNotification notification)
    {
        // The test waits for the schedule to report a showing, so the call may come from another
        // thread. Holding the lock over both the add and the count keeps each number matched to
        // its message.
        lock (Shown)
        {
            Shown.Add(notification.Message);
            // The count is read after the add, so the first notification gets 101, the number the
            // closing test expects.
            return Task.FromResult((uint)(100 + Shown.Count));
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

/// <summary>The daily reminder as the persistent object's manager schedules it around focus changes.</summary>
[Collection("engine")]
public sealed class LocalNotificationTests : IDisposable
{
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Call once per test: a second call would replace _host without disposing the first. The
    /// schedule and the switch must be in place before the prefab is created, since its manager
    /// reads them when it starts.
    /// </summary>
    private NotificationSchedule Start(int hour, int minute, bool enabled = true, INotificationSender? sender = null)
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            Assemblies = [GameAssembly.Assembly],
            StartTime = new DateTime(2026, 3, 10, hour, minute, 0),
        });
        var schedule = new NotificationSchedule(sender: sender);
        LocalNotifications.Current = schedule;
        PrefManager.setNotificationEnable(enabled);
        GameObject.DontDestroyOnLoad(GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!));
        // One step lets the manager start; with reminders on, it has already made one request by
        // the time this returns.
        _host.Step();
        return schedule;
    }

    /// <summary>
    /// The target is 21:00 of the next day even when today's is still ahead: from 20:00 that is 4 +
    /// 21 = 25 hours, from 0:30 it is 23.5 + 21 = 44.5.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 25.0)]
    [InlineData(23, 30, 21.5)]
    [InlineData(21, 0, 24.0)]
    [InlineData(0, 30, 44.5)]
    public void LeavingTheGame_SchedulesTheReminderFor21OfTomorrow_WithItsParameters(int hour, int minute, double hoursLater)
    {
        // Starting at 8:00 schedules a first reminder. Moving the clock before focus is lost shows
        // that the delay is worked out anew and that the earlier reminder is replaced, as only one
        // stays pending.
        NotificationSchedule schedule = Start(8, 0);
        _host!.Clock.LocalNow = new DateTime(2026, 3, 10, hour, minute, 0);

        _host.Runtime.SendApplicationFocus(false);

        PendingNotification p = Assert.Single(schedule.Pending);
        Assert.Equal(TimeSpan.FromHours(hoursLater), p.Notification.Delay);
        Assert.Equal(new DateTime(2026, 3, 11, 21, 0, 0), p.Due);
        RepeatingNotification n = p.Notification;
        Assert.Equal(1, n.Id);
        Assert.Equal(TimeSpan.FromDays(1), n.Interval);
        Assert.Equal(Application.ProductName, n.Title);
        Assert.Equal("免费金币已经准备好啦，快来领取吧！", n.Message);
        Assert.Equal(new NotificationColor(0, 0, 0, 255), n.BackgroundColor);
        Assert.True(n.Sound && n.Vibrate && n.Lights);
        Assert.Equal("", n.BigIcon);
        Assert.Null(n.SoundName);
        Assert.Equal("default", n.Channel);
        Assert.Empty(n.Actions);
    }

    [Fact]
    public void Start_SchedulesOnce_AndComingBackClearsIt()
    {
        NotificationSchedule schedule = Start(10, 0);
        // Requests keeps what was asked for, while Pending holds what still waits; clearing
        // empties only the second.
        Assert.Single(schedule.Requests);
        Assert.Single(schedule.Pending);

        _host!.Runtime.SendApplicationFocus(true);
        Assert.Empty(schedule.Pending);

        _host.Runtime.SendApplicationFocus(false);
        // Losing focus twice in a row must not stack reminders.
        _host.Runtime.SendApplicationFocus(false);
        Assert.Single(schedule.Pending);
    }

    [Fact]
    public void WithRemindersOff_LeavingSchedulesNothing_AndComingBackClearsEarlierOnes()
    {
        NotificationSchedule schedule = Start(10, 0, enabled: false);
        Assert.Empty(schedule.Requests);
        // one left from a run when the reminder was still on
        schedule.SendRepeatingNotification(LocalNotificationManager.Reminder());

        _host!.Runtime.SendApplicationFocus(false);
        // The one request is the test's own, so leaving with the switch off added none.
        Assert.Single(schedule.Requests);

        _host.Runtime.SendApplicationFocus(true);
        Assert.Empty(schedule.Pending);
    }

    [Fact]
    public void ComingBack_TakesAwayAReminderAlreadyShown()
    {
        var sender = new RecordingSender();
        NotificationSchedule schedule = Start(20, 0, sender: sender);
        _host!.Runtime.SendApplicationFocus(false);
        // One second past the due time, so the poll finds the reminder ripe.
        _host.Clock.LocalNow = new DateTime(2026, 3, 11, 21, 0, 1);
        schedule.Poll();
        // Showing may finish after Poll returns, so the test allows it up to two seconds.
        // Regaining focus sooner could find no number to close.
        Assert.True(SpinWait.SpinUntil(() => schedule.Shown.Count == 1, 2000));
        Assert.Equal(["免费金币已经准备好啦，快来领取吧！"], sender.Shown);

        _host.Runtime.SendApplicationFocus(true);

        Assert.Equal([101u], sender.Closed);
        Assert.Empty(schedule.Shown);
        Assert.Empty(schedule.Pending);
    }

    [Fact]
    public void NotificationTipOk_StoresTheSwitch_AndSchedulesAgain()
    {
        NotificationSchedule schedule = Start(12, 0, enabled: false);
        DialogController dc = DialogController.instance!;
        dc.ShowDialog(DialogType.notificationTip, DialogShow.REPLACE_CURRENT, "");
        _host!.RunFor(0.5f);
        Assert.IsType<DialogNotificationTip>(dc.current);

        Assert.True(_host.ClickButton("OkBtn"));
        _host.RunFor(0.5f);

        Assert.True(PrefManager.isNotificationEnable());
        // The switch was off at the start, so this reminder can only come from the button press.
        PendingNotification p = Assert.Single(schedule.Pending);
        Assert.Equal(new DateTime(2026, 3, 11, 21, 0, 0), p.Due);
        Assert.Null(dc.current);
    }
}
