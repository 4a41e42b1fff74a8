using System.Net;

namespace Strokeguard.Engine;

/// <summary>
/// Follows redirects only within the origin the request was made to (same scheme, host and port), at most
/// <see cref="MaxHops"/> of them. A redirect to any other host, or from https to http, fails the request: a
/// document from an address nobody configured must never be applied or cached. A POST follows only 307 and 308,
/// which keep its method and body; the others would turn it into a GET without the body.
/// </summary>
public sealed class RedirectGuard : DelegatingHandler
{
    /// <summary>Redirects followed before the request fails.</summary>
    public const int MaxHops = 3;

    /// <summary>Wraps <paramref name="inner"/>, whose own redirect following must be off.</summary>
    public RedirectGuard(HttpMessageHandler inner)
        : base(inner)
    {
    }

    /// <summary>A handler for the game's clients: pooled connections, a connect limit, redirects guarded.</summary>
    public static HttpMessageHandler CreateHandler() => new RedirectGuard(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // the bounded read decides how much body is too much; headers have their own small limit
        MaxResponseHeadersLength = 64,
    });

    /// <summary>An HttpClient over <see cref="CreateHandler"/> with no time-out of its own (each request brings one).</summary>
    public static HttpClient CreateClient() => new(CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    /// <inheritdoc/>
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        HttpRequestMessage current = request;
        for (int hop = 0; ; hop++)
        {
            HttpResponseMessage response = await base.SendAsync(current, cancellationToken).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }
            HttpStatusCode code = response.StatusCode;
            Uri from = current.RequestUri!;
            Uri? to = response.Headers.Location is { } loc ? (loc.IsAbsoluteUri ? loc : new Uri(from, loc)) : null;
            response.Dispose();
            if (to is null)
            {
                throw new HttpRequestException("redirect without a target refused");
            }
            if (!SameOrigin(from, to))
            {
                throw new HttpRequestException("redirect to another host refused");
            }
            if (current.Method == HttpMethod.Post && code is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
            {
                throw new HttpRequestException($"redirect {(int)code} of a POST refused");
            }
            if (hop >= MaxHops)
            {
                throw new HttpRequestException($"more than {MaxHops} redirects");
            }
            current = Follow(current, to);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Whether a redirect from <paramref name="from"/> to <paramref name="to"/> stays at the same server.</summary>
    public static bool SameOrigin(Uri from, Uri to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        return to.IsAbsoluteUri && from.IsAbsoluteUri
            && string.Equals(from.Scheme, to.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)
            && from.Port == to.Port
            && string.IsNullOrEmpty(to.UserInfo);
    }

    // the same request at the new address: headers and (re-readable) body kept; a 303 or a GET stays a GET without body
    private static HttpRequestMessage Follow(HttpRequestMessage previous, Uri to)
    {
        var next = new HttpRequestMessage(previous.Method, to) { Version = previous.Version, Content = previous.Content };
        foreach (KeyValuePair<string, IEnumerable<string>> h in previous.Headers)
        {
            next.Headers.TryAddWithoutValidation(h.Key, h.Value);
        }
        return next;
    }
}
