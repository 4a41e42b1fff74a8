using System.Text;

namespace Strokeguard.Engine;

/// <summary>
/// One HTTP GET or POST. <see cref="Send"/> runs it off the game loop; its completion is queued through the running
/// engine's <see cref="MainThreadDispatcher"/> and runs exactly once, whether it succeeded, failed or timed out.
/// Certificates are validated as the platform does by default. Redirects stay on the requested server
/// (<see cref="RedirectGuard"/>), the answer is read up to <see cref="MaxResponseBytes"/>, and <see cref="Error"/>
/// never carries a server address.
/// </summary>
public sealed class WebRequest
{
    // each request carries its own time-out
    private static readonly HttpClient Client = RedirectGuard.CreateClient();

    private static int _inFlight;

    static WebRequest() => StaticState.Register(() => Sent = null);

    /// <summary>Called on the sending thread as each request starts, with the request as it goes out (tools record them).</summary>
    public static Action<WebRequest>? Sent { get; set; }

    /// <summary>Requests started whose completion has not yet been queued on a game loop.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private int _sent;

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>Whole seconds before the request gives up; 0 or less waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Largest answer taken, in bytes; a longer one fails the request (<see cref="ResponseLimit"/>).</summary>
    public long MaxResponseBytes { get; set; } = ResponseLimit.Document;

    /// <summary>The raw body of a POST (UTF-8 of a text, or bytes).</summary>
    public byte[]? Body { get; set; }

    /// <summary>Content type of the body; null or empty sends none (a peer may expect a bare body).</summary>
    public string? ContentType { get; set; } = "application/json";

    /// <summary>Headers set on the request.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Completed (in whatever way).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The response body as text; null when nothing was received.</summary>
    public string? Text { get; private set; }

    /// <summary>What went wrong (time-out, network failure or the HTTP status line); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>No answer: the connection failed or the request timed out.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The request gave up after <see cref="TimeoutSeconds"/>.</summary>
    public bool IsTimeout { get; private set; }

    /// <summary>HTTP status code; 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>A GET.</summary>
    public static WebRequest Get(string url) => new("GET", url ?? "");

    /// <summary>A POST with a text body sent as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new("POST", url ?? "") { Body = Encoding.UTF8.GetBytes(body ?? ""), ContentType = contentType };

    /// <summary>A POST with a raw body.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType) =>
        new("POST", url ?? "") { Body = body, ContentType = contentType };

    /// <summary>Sets (adds) a request header; "Content-Type" sets <see cref="ContentType"/>.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            ContentType = value ?? "";
        }
        _headers.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>A header of the answer (values of a repeated header joined by ", "); null when absent or unanswered.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders)
        {
            return _responseHeaders.TryGetValue(name, out string? v) ? v : null;
        }
    }

    /// <summary>
    /// Starts the request; <paramref name="onComplete"/> runs once on the game loop of the engine that was running
    /// when it was sent. A request is sent once only.
    /// </summary>
    public void Send(Action<WebRequest> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Interlocked.Exchange(ref _sent, 1) != 0)
        {
            throw new InvalidOperationException("a request is sent once");
        }
        MainThreadDispatcher dispatcher = MainThreadDispatcher.Instance;
        Sent?.Invoke(this);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                await RunAsync().ConfigureAwait(false);
                dispatcher.Enqueue(() =>
                {
                    IsDone = true;
                    onComplete(this);
                });
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private async Task RunAsync()
    {
        using var cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        if (!IsValidAddress(Url))
        {
            IsNetworkError = true;
            Error = "an absolute http or https address is required";
            return;
        }
        try
        {
            using var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
            if (Body is not null && Method == "POST")
            {
                message.Content = new ByteArrayContent(Body);
                if (!string.IsNullOrEmpty(ContentType))
                {
                    // sent as written: signed requests cover the exact text
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
                }
            }
            foreach ((string name, string value) in _headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
            // headers first: the body is read by the bounded reader, never buffered whole by the client
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            KeepResponseHeaders(response);
            Text = await ResponseLimit.ReadTextAsync(response.Content, MaxResponseBytes, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                IsHttpError = true;
                Error = OutsideText.Error($"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            IsNetworkError = true;
            IsTimeout = true;
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            // whatever fails, the request still completes once, with the reason
            IsNetworkError = true;
            Text = null;
            Error = OutsideText.Error(e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})");
        }
    }

    private void KeepResponseHeaders(HttpResponseMessage response)
    {
        lock (_responseHeaders)
        {
            foreach ((string name, IEnumerable<string> values) in response.Headers.Concat(response.Content.Headers))
            {
                _responseHeaders[name] = string.Join(", ", values);
            }
        }
    }

    private static bool IsValidAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
