using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Strokeguard.Backend;

/// <summary>The engine service's remote settings (booleans by key, such as the master ad switch "ads"), served from a file.</summary>
public static class RemoteSettingsEndpoint
{
    /// <summary>Where the engine asks for them.</summary>
    public const string Path = "/engine/remote-settings";

    /// <summary>Maps the route; with no file, or a file that is gone, the answer is an empty object (every key at its default).</summary>
    public static IEndpointRouteBuilder MapRemoteSettings(this IEndpointRouteBuilder app, string? file)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet(Path, async (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            if (string.IsNullOrWhiteSpace(file) || !File.Exists(file))
            {
                return Results.Json(new Dictionary<string, bool>(), BackendJson.Default.DictionaryStringBoolean);
            }
            try
            {
                string text = await File.ReadAllTextAsync(file, context.RequestAborted).ConfigureAwait(false);
                return Results.Json(JsonSerializer.Deserialize(text, BackendJson.Plain.DictionaryStringBoolean) ?? [], BackendJson.Default.DictionaryStringBoolean);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                return Results.Problem("the remote settings cannot be read as an object of booleans", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
        return app;
    }
}
