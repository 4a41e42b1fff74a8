using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>The dashboard page: the level funnel and ad shows per placement, drawn server-side from the stored events.</summary>
public static class DashboardEndpoint
{
    /// <summary>Where the page is served.</summary>
    public const string Path = "/dashboard";

    /// <summary>Maps the route.</summary>
    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Path, async (HttpContext context, IEventStore store, TimeProvider time) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            CancellationToken abort = context.RequestAborted;
            var data = new DashboardData(
                await store.LevelFunnelAsync(abort).ConfigureAwait(false),
                await store.AdShowsAsync(abort).ConfigureAwait(false),
                await store.TrackingCountsAsync(abort).ConfigureAwait(false),
                time.GetUtcNow());
            return Results.Text(DashboardPage.Render(data), "text/html; charset=utf-8", Encoding.UTF8);
        });
        return app;
    }
}

/// <summary>What the page shows.</summary>
public sealed record DashboardData(IReadOnlyList<FunnelRow> Funnel, IReadOnlyList<AdShowRow> AdShows, IReadOnlyList<TrackingCount> Tracking, DateTimeOffset At);
