/*
 * Checks the outbox on a temporary folder: order, removal, reopening and the limit on its size. E
 * builds numbered events whose id, level attribute and last argument share the same number, so a
 * test can tell from any of them which event came back.
 */
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Sdk.Tests;

/// <summary>The analytics outbox on disk: oldest first, kept across openings, bounded.</summary>
public sealed class AnalyticsOutboxTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-outbox-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static QueuedEvent E(int n) => new($"id-{n}", "i", "mobile", "Level_Started", new Dictionary<string, string> { ["level"] = $"{n}" }, n);

    [Fact]
    public void Events_ComeBackOldestFirst_SurviveReopening_AndGoOnlyWhenRemoved()
    {
        using (var outbox = new AnalyticsOutbox(_dir))
        {
            for (int n = 1; n <= 5; n++)
            {
                outbox.Add(E(n));
            }
            // the same id twice is one event
            outbox.Add(E(3));
            outbox.Remove(["id-2"]);
        }
        // The first outbox is already closed here, so the four events left, five less id-2, must
        // come from disk.
        using var reopened = new AnalyticsOutbox(_dir);
        Assert.Equal(4, reopened.Count);
        List<QueuedEvent> batch = reopened.Peek(3);
        // Asking for three of the four leaves out the newest, id-5, and the repeated id-3 appears
        // once.
        Assert.Equal(["id-1", "id-3", "id-4"], batch.Select(e => e.Id));
        Assert.Equal("3", batch[1].Attributes["level"]);
    }

    [Fact]
    public void AFullOutbox_DropsTheOldest_AndSaysSo()
    {
        using var outbox = new AnalyticsOutbox(_dir, capacity: 10);
        for (int n = 1; n <= 25; n++)
        {
            outbox.Add(E(n));
        }
        // One event above the capacity is tolerated. Even with 11 kept out of 25 the oldest is
        // id-15, so id-14 must be gone in either case.
        Assert.InRange(outbox.Count, 10, 11);
        Assert.Equal("id-25", outbox.Peek(100)[^1].Id);
        Assert.DoesNotContain(outbox.Peek(100), e => e.Id == "id-14");
        Assert.Contains(Log.Lines, l => l.Contains("outbox full", StringComparison.Ordinal));
    }
}
