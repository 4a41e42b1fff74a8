/*
 * Plays a focus loss in the real window and checks the reminder from the session bus through to
 * its removal. The test and the shell script run side by side and meet through two marker files:
 * the script touches SG_LEFT just before the focus moves to the root window, then waits for
 * SG_BACK, which the test writes once the daemon has received something. The daemon must listen on
 * the bus before the game starts, because the game gets that bus address through its environment.
 * The checks on timing, text and saved schedule come after the script has ended.
 */
using System.Diagnostics;
using Strokeguard.Tests.Shared;

namespace Strokeguard.Desktop.Tests;

/// <summary>The daily reminder of the real window: a focus loss under Xvfb schedules it, the session bus's notification service shows it, coming back takes it away.</summary>
[Collection("window")]
public sealed class NotificationWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strokeguard-notify-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is made only after the tool check in the test, so it may not exist here.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // focus the game, then the root window (the game loses focus), then the game again; a reminder is shown 5 s after
    // it is set
    private const string Script = """
        "$@" &
        game=$!
        win=$(xdotool search --sync --name Strokeguard | head -1)
        xdotool windowfocus --sync "$win"
        sleep 3
        touch "$SG_LEFT"
        xdotool windowfocus "$(xdotool search --maxdepth 0 --name '' | head -1)"
        i=0; while [ ! -e "$SG_BACK" ] && [ $i -lt 200 ]; do sleep 0.1; i=$((i+1)); done
        xdotool windowfocus --sync "$win"
        sleep 2
        kill $game
        wait $game
        """;

    [WindowFact]
    public async Task FocusLoss_DeliversTheReminderOverTheSessionBus_AndComingBackTakesItAway()
    {
        Assert.True(SessionBus.Available && File.Exists("/usr/bin/xdotool"), "needs dbus-run-session and xdotool (.ci/run installs them)");
        using SessionBus bus = SessionBus.Start();
        using NotificationDaemon daemon = await NotificationDaemon.StartAsync(bus.Address);
        string back = Path.Combine(_dir, "back");
        string left = Path.Combine(_dir, "left");
        Directory.CreateDirectory(_dir);

        var psi = new ProcessStartInfo(DesktopProcess.XvfbRun!)
        {
            WorkingDirectory = DesktopProcess.RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] game = [.. DesktopProcess.Command(), "--scene", "Level1", "--data-dir", Path.Combine(_dir, "data"), "--notify-after", "5"];
        // With sh -c, the word after the script becomes $0, so the second "sh" fills that place
        // and the game's command line arrives whole as "$@".
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", Script, "sh" }.Concat(game))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        psi.Environment["SG_BACK"] = back;
        psi.Environment["SG_LEFT"] = left;
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the process runs, since a full one would block the game;
        // the error text is kept for the last failure message.
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            bool delivered = SpinWait.SpinUntil(() => daemon.Notified.Count > 0 || p.HasExited, TimeSpan.FromSeconds(90));
            // Written even when nothing was delivered, so the script stops waiting at once instead
            // of using up its 200 waits of 0.1 s.
            File.WriteAllText(back, "");
            Assert.True(delivered && daemon.Notified.Count > 0, "no notification reached the daemon");
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the window script did not end");
        }
        finally
        {
            if (!p.HasExited)
            {
                // The wrapper has the shell, the X server and the game beneath it, so the whole
                // tree has to go.
                p.Kill(entireProcessTree: true);
            }
        }

        ReceivedNotification n = Assert.Single(daemon.Notified);
        // shown 5 s after the window lost focus: set on leaving, not left over from the start
        Assert.True(File.Exists(left), "the window never lost focus");
        TimeSpan afterLeaving = n.ReceivedUtc - File.GetLastWriteTimeUtc(left);
        // A reminder counted from before the script's 3 s sleep would show about 2 s after the
        // mark and fail this bound.
        Assert.True(afterLeaving >= TimeSpan.FromSeconds(4.5), $"shown {afterLeaving.TotalSeconds:0.0} s after the focus loss");
        Assert.Equal("Strokeguard", n.Summary);
        Assert.Equal("免费金币已经准备好啦，快来领取吧！", n.Body);
        Assert.True(SpinWait.SpinUntil(() => daemon.Closed.Contains(n.Id), TimeSpan.FromSeconds(5)), $"not taken away: {await stderr}");
        string schedule = File.ReadAllText(Path.Combine(_dir, "data", "notifications.json"));
        Assert.Contains("\"pending\": []", schedule, StringComparison.Ordinal);
    }
}
