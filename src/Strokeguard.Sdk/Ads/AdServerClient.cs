/*
 * Sends a load as JSON with the app key as bearer token and returns a pair in which one side is
 * set: the creative or the error. LoadAsync looks at the status first, then reads the body under a
 * size limit, then parses it, so a failure at each stage gets its own code and text. One
 * HttpClient serves all loads until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Strokeguard.Sdk.Ads;

/// <summary>The SDK's side of the ad server: one POST per load, answered with a creative or a reason.</summary>
public sealed class AdServerClient : IDisposable
{
    public const string LoadPath = "/ads/v1/load";

    /// <summary>A creative is a few texts and colours; an answer past this is not an ad.</summary>
    public const long MaxResponseBytes = 256 * 1024;

    private readonly HttpClient _http;

    public AdServerClient(string baseAddress, TimeSpan timeout)
    {
        // Resolving a relative path drops the last segment of a base without a trailing slash, and
        // a leading slash would drop the base's whole path; hence one slash here and the TrimStart
        // in LoadAsync.
        _http = new HttpClient(Strokeguard.Engine.RedirectGuard.CreateHandler()) { BaseAddress = new Uri(baseAddress.TrimEnd('/') + "/"), Timeout = timeout };
    }

    /// <summary>Asks for a fill; every failure comes back as an error, never as an exception.</summary>
    public async Task<(AdCreative? Creative, AdError? Error)> LoadAsync(string appId, string appKey, string placementId, AdFormat format, AdSize? size)
    {
        // The format travels in lower case, such as "rewarded"; a load without a size sends 0 by
        // 0.
        var body = new LoadRequest(appId, placementId, format.ToString().ToLowerInvariant(), size?.Width ?? 0, size?.Height ?? 0);
        using var request = new HttpRequestMessage(HttpMethod.Post, LoadPath.TrimStart('/')) { Content = JsonContent.Create(body, SdkJson.Default.LoadRequest) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", appKey);
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                return (null, new AdError(AdError.Unauthorized, "the ad server refused the app id or key"));
            }
            if (!response.IsSuccessStatusCode)
            {
                return (null, new AdError(AdError.ServerError, $"the ad server answered {(int)response.StatusCode}"));
            }
            // Only the headers were awaited so far, so the limit can be applied while the body is
            // still unread.
            byte[] bytes = await Strokeguard.Engine.ResponseLimit.ReadAsync(response.Content, MaxResponseBytes, CancellationToken.None).ConfigureAwait(false);
            LoadResponse? answer = JsonSerializer.Deserialize(bytes, SdkJson.Default.LoadResponse);
            // A body holding just the JSON word null parses without an exception and ends up here.
            if (answer is null)
            {
                return (null, new AdError(AdError.ServerError, "empty answer"));
            }
            // A fill that brings no creative counts as no fill too.
            return answer.Fill && answer.Creative is not null
                ? (answer.Creative, null)
                : (null, new AdError(AdError.NoFill, string.IsNullOrEmpty(answer.Reason) ? "no fill" : Strokeguard.Engine.OutsideText.Clean(answer.Reason)));
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports an expired timeout with this exception, not with a
            // TimeoutException.
            return (null, new AdError(AdError.NetworkError, "the ad server did not answer in time"));
        }
        catch (HttpRequestException e)
        {
            return (null, new AdError(AdError.NetworkError, "the ad server cannot be reached (" + (e.HttpRequestError) + ")"));
        }
        catch (Strokeguard.Engine.ResponseTooLargeException)
        {
            return (null, new AdError(AdError.ServerError, "the ad server's answer is larger than " + MaxResponseBytes + " bytes"));
        }
        catch (IOException)
        {
            return (null, new AdError(AdError.NetworkError, "the ad server's answer broke off"));
        }
        catch (JsonException)
        {
            return (null, new AdError(AdError.ServerError, "the ad server's answer is not a valid document"));
        }
    }

    public void Dispose() => _http.Dispose();

    internal sealed record LoadRequest(string AppId, string PlacementId, string Format, int Width, int Height);

    internal sealed record LoadResponse(bool Fill, AdCreative? Creative, string? Reason);
}
