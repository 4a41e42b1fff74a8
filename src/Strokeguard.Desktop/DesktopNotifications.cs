using Strokeguard.Engine;
using Strokeguard.Sdk.Notifications;

namespace Strokeguard.Desktop;

/// <summary>
/// The game's local notifications on this desktop: the schedule kept in the data folder, shown through the session
/// bus's notification service when due, looked at about once a second while the game runs.
/// </summary>
internal sealed class DesktopNotifications : IDisposable
{
    public const string FileName = "notifications.json";

    private readonly FreedesktopNotifications _service;
    private double _nextPoll;

    public DesktopNotifications(string dataDir, string appName, TimeSpan? deliverEarlyAfter)
    {
        _service = new FreedesktopNotifications(appName);
        Schedule = new NotificationSchedule(Path.Combine(dataDir, FileName), _service) { DeliverEarlyAfter = deliverEarlyAfter };
        LocalNotifications.Current = Schedule;
    }

    /// <summary>Readies the schedule's file format on a worker, so that the first scene to save a reminder does not wait for it.</summary>
    public static void PrepareAhead() =>
        NotificationSchedule.PrepareFileFormat().ContinueWith(
            static t => Log.Error("wfn notification schedule format not readied ahead: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    public NotificationSchedule Schedule { get; }

    public void Tick(double realTime)
    {
        if (realTime >= _nextPoll)
        {
            _nextPoll = realTime + 1;
            Schedule.Poll();
        }
    }

    public void Dispose() => _service.Dispose();
}
