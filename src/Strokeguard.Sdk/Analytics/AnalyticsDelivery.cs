using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Strokeguard.Engine;

namespace Strokeguard.Sdk.Analytics;

/// <summary>How the delivery worker paces itself.</summary>
public sealed class DeliveryOptions
{
    /// <summary>Events per post.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Wait after the first failed post; doubled after each further failure.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait between attempts.</summary>
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How long one post may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Delivers the analytics SDKs' events in the background: each event goes to the outbox on disk first, a worker
/// thread posts them in batches to the backend's ingestion endpoint and forgets a batch once the backend took it,
/// retrying with growing waits while it cannot. Each event carries an id, so a batch sent twice counts once.
/// </summary>
public sealed class AnalyticsDelivery : IDisposable
{
    /// <summary>The backend's ingestion path.</summary>
    public const string Path = "/analytics/events";

    // redirects stay on the backend's host; the status is the whole answer, so no body is ever read
    private static readonly HttpClient Client = RedirectGuard.CreateClient();
    private static AnalyticsDelivery? _current;

    private readonly AnalyticsOutbox _outbox;
    private readonly Func<string> _baseUrl;
    private readonly string _install;
    private readonly DeliveryOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _worker;
    private int _attempts;

    static AnalyticsDelivery() => StaticState.Register(() => _current?.Dispose());

    private AnalyticsDelivery(AnalyticsOutbox outbox, Func<string> baseUrl, string install, DeliveryOptions options)
    {
        _outbox = outbox;
        _baseUrl = baseUrl;
        _install = install;
        _options = options;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>The delivery of this run, if one was started.</summary>
    public static AnalyticsDelivery? Current => _current;

    /// <summary>Events not yet taken by the backend.</summary>
    public int Pending => _outbox.Count;

    /// <summary>Posts made so far, answered or not (tests and the bench read it).</summary>
    public int Attempts => Volatile.Read(ref _attempts);

    /// <summary>
    /// Starts delivering from the outbox in <paramref name="dataDirectory"/> to the backend <paramref name="baseUrl"/>
    /// names at the time of each post ("" keeps the events waiting). Replaces a delivery already running.
    /// </summary>
    public static AnalyticsDelivery? Start(string dataDirectory, Func<string> baseUrl, string install, DeliveryOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        _current?.Dispose();
        try
        {
            _current = new AnalyticsDelivery(new AnalyticsOutbox(dataDirectory), baseUrl, install ?? "", options ?? new DeliveryOptions());
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // events still reach the in-memory record; they are not delivered this run
            Log.Error("wfn analytics outbox cannot be opened, events are not delivered this run: " + e.Message);
            _current = null;
        }
        return _current;
    }

    /// <summary>Puts an event in the outbox and wakes the worker.</summary>
    public void Enqueue(string sink, string name, IReadOnlyDictionary<string, string> attributes)
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        try
        {
            _outbox.Add(new QueuedEvent(Guid.NewGuid().ToString("N"), _install, sink, name, attributes, Clock.UtcNow.ToUnixTimeMilliseconds()));
            _wake.Release();
        }
        catch (Exception e) when (e is SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("wfn analytics event not queued: " + e.Message);
        }
    }

    private async Task RunAsync()
    {
        TimeSpan retry = _options.FirstRetry;
        while (!_stop.IsCancellationRequested)
        {
            List<QueuedEvent> batch = _outbox.Peek(_options.BatchSize);
            string baseUrl = _baseUrl();
            if (batch.Count == 0 || string.IsNullOrWhiteSpace(baseUrl))
            {
                await WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
                continue;
            }
            Interlocked.Increment(ref _attempts);
            Outcome outcome = await PostAsync(baseUrl, batch).ConfigureAwait(false);
            if (outcome != Outcome.Retry)
            {
                _outbox.Remove(batch.Select(e => e.Id));
                retry = _options.FirstRetry;
                continue;
            }
            await WaitAsync(retry).ConfigureAwait(false);
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, _options.MaxRetry.Ticks));
        }
    }

    private enum Outcome
    {
        Delivered,
        Refused,
        Retry,
    }

    private async Task<Outcome> PostAsync(string baseUrl, List<QueuedEvent> batch)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(_options.Timeout);
            // a whole body with its length, not a chunked stream: proxies and gateways take it as it is
            using var body = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(new EventBatch(batch), SdkJson.Default.EventBatch));
            body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var post = new HttpRequestMessage(HttpMethod.Post, baseUrl.TrimEnd('/') + Path) { Content = body };
            using HttpResponseMessage r = await Client.SendAsync(post, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (r.IsSuccessStatusCode)
            {
                return Outcome.Delivered;
            }
            int code = (int)r.StatusCode;
            if (code is >= 400 and < 500 && r.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
            {
                // the backend will never take this batch; holding it would stop every later event
                Log.Error($"wfn analytics batch of {batch.Count} refused by the backend ({code}), dropped");
                return Outcome.Refused;
            }
            return Outcome.Retry;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return Outcome.Retry;
        }
    }

    private async Task WaitAsync(TimeSpan delay)
    {
        try
        {
            await _wake.WaitAsync(delay, _stop.Token).ConfigureAwait(false);
            // one wake-up serves every event queued meanwhile
            while (_wake.CurrentCount > 0 && _wake.Wait(0))
            {
            }
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }

    /// <summary>Stops the worker; what is still waiting stays in the outbox for the next run.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        try
        {
            _worker.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // the worker's own failure is of no use once it stops
        }
        _outbox.Dispose();
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    /// <summary>What one post carries.</summary>
    internal sealed record EventBatch(List<QueuedEvent> Events);
}
