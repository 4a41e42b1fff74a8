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
        var draws = new AdDraws(settings.Seed);
        app.MapPost(LoadPath, async (HttpContext context, LoadRequest? request) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            if (!Authorized(settings, context.Request.Headers.Authorization.ToString(), request?.AppId))
            {
                return Results.Json(new { fill = false, reason = "unknown app id or key" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            if (request is null || string.IsNullOrWhiteSpace(request.PlacementId) || request.PlacementId.Length > 64
                || !Formats.Contains(request.Format))
            {
                return Results.Json(new { fill = false, reason = "a load names a placement (at most 64 characters) and a format" },
                    statusCode: StatusCodes.Status400BadRequest);
            }
            int latency = Math.Max(0, settings.Slow ? settings.SlowLatencyMs : settings.LatencyMs);
            await Task.Delay(latency, context.RequestAborted).ConfigureAwait(false);
            if (settings.AlwaysFail)
            {
                return Results.Json(new { fill = false, reason = "the ad network is failing" }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            if (!draws.Fills(settings.FillRate))
            {
                return Results.Json(new { fill = false, reason = "no ad to fill this placement" });
            }
            return Results.Json(new { fill = true, creative = draws.Creative(request.Format, settings) });
        });
        return app;
    }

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
        return CryptographicOperations.FixedTimeEquals(given, key);
    }

    /// <summary>What the SDK sends.</summary>
    public sealed record LoadRequest(string? AppId, string? PlacementId, string? Format, int Width, int Height);
}
