using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Strokeguard.Backend;

/// <summary>The remote configuration document, served from a file for any "seed" query.</summary>
public static class RemoteConfigEndpoint
{
    /// <summary>Where clients fetch it.</summary>
    public const string DocumentPath = "/lumatrek/remote/1_0_0/android/remoteconfig.json";

    /// <summary>Maps the document route; the file is read per request so an edit is served at once.</summary>
    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app, string documentFile)
    {
        ArgumentNullException.ThrowIfNull(app);
        string file = Path.GetFullPath(documentFile);
        app.MapGet(DocumentPath, async (HttpContext context) =>
        {
            // the seed only defeats caches on the way; every seed gets the same document
            context.Response.Headers.CacheControl = "no-store";
            byte[] body;
            try
            {
                body = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Results.Problem("the remote configuration document cannot be read", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            return Results.Bytes(body, "application/json; charset=utf-8");
        });
        return app;
    }
}
