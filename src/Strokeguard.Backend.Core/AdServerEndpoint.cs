/*
 * Answers ad loads over HTTP, with timing, failures and fill odds steered by the settings. A
 * request passes the account check, then the shape check, then the latency wait, and only then can
 * it fail on purpose, go unfilled or get a creative. The settings object is shared with whoever
 * mapped the route, so its changes reach later requests, while the draws are made once per mapping
 * and shared by its requests.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Strokeguard.Backend;

/// <summary>The simulated ad network's server: one POST per load, answered with a creative or a no-fill after a latency.</summary>
public static class AdServerEndpoint
{
    /// <summary>Where the SDK asks for fills.</summary>
    public const string LoadPath = "/ads/v1/load";

    private static readonly string[] Formats = ["rewarded", "interstitial", "banner", "native"];

    /// <summary>Maps the load route; <paramref name="settings"/> is read per request.</summary>
    public static IEndpointRouteBuilder MapAdServer(this IEndpointRouteBuilder app, AdServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        // The seed is read only here, so changing it later has no effect on a mapped route.
        var draws = new AdDraws(settings.Seed);
        app.MapPost(LoadPath, async (HttpContext context, LoadRequest? request) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            // Comes before the shape check, so a missing body, having no app id, gets 401 and not
            // 400.
            if (!Authorized(settings, context.Request.Headers.Authorization.ToString(), request?.AppId))
            {
                return Results.Json(new LoadRefusal(false, "unknown app id or key"), BackendJson.Default.LoadRefusal, statusCode: StatusCodes.Status401Unauthorized);
            }
            if (request is null || string.IsNullOrWhiteSpace(request.PlacementId) || request.PlacementId.Length > 64
                || !Formats.Contains(request.Format))
            {
                return Results.Json(new LoadRefusal(false, "a load names a placement (at most 64 characters) and a format"), BackendJson.Default.LoadRefusal,
                    statusCode: StatusCodes.Status400BadRequest);
            }
            // Refusals above return at once; everything below waits. A negative latency counts as
            // 0, since Task.Delay waits forever at -1 and throws below that.
            int latency = Math.Max(0, settings.Slow ? settings.SlowLatencyMs : settings.LatencyMs);
            await Task.Delay(latency, context.RequestAborted).ConfigureAwait(false);
            if (settings.AlwaysFail)
            {
                return Results.Json(new LoadRefusal(false, "the ad network is failing"), BackendJson.Default.LoadRefusal, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            if (!draws.Fills(settings.FillRate))
            {
                // A no-fill is a normal answer with status 200; only the JSON tells it from a
                // fill.
                return Results.Json(new LoadRefusal(false, "no ad to fill this placement"), BackendJson.Default.LoadRefusal);
            }
            return Results.Json(new LoadFill(true, draws.Creative(request.Format, settings)), BackendJson.Default.LoadFill);
        });
        return app;
    }

    /// <summary>
    /// Needs both the exact app id and a Bearer header; the scheme is matched case-sensitively,
    /// with its space.
    /// </summary>
    private static bool Authorized(AdServerSettings settings, string authorization, string? appId)
    {
        const string scheme = "Bearer ";
        if (settings.AppKey.Length == 0 || appId is null || appId != settings.AppId
            || !authorization.StartsWith(scheme, StringComparison.Ordinal))
        {
            return false;
        }
        byte[] given = Encoding.UTF8.GetBytes(authorization[scheme.Length..]);
        byte[] key = Encoding.UTF8.GetBytes(settings.AppKey);
        // Takes time that does not depend on where the bytes differ; keys of different lengths
        // compare as unequal.
        return CryptographicOperations.FixedTimeEquals(given, key);
    }

    /// <summary>What the SDK sends.</summary>
    public sealed record LoadRequest(string? AppId, string? PlacementId, string? Format, int Width, int Height);

    /// <summary>A load not filled, and why.</summary>
    internal sealed record LoadRefusal(bool Fill, string Reason);

    /// <summary>A load filled with a creative.</summary>
    internal sealed record LoadFill(bool Fill, AdCreative Creative);

    /// <summary>What the SDK shows for a fill.</summary>
    internal sealed record AdCreative(string Id, string Title, string Body, string Background, string Foreground, string Accent,
        string Picture, int Pattern, double DurationSeconds, bool FailsToShow);
}
