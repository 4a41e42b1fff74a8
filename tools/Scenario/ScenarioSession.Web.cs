using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Analytics;
using ThirdInnerSdk;

namespace Strokeguard.Tools.Scenario;

// The web: the scenario's server, what the game sent it, the answers, and the remote configuration.
public sealed partial class ScenarioSession
{
    // A frame waits this long at most for answers that are due.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(10);

    private readonly List<Dictionary<string, object?>> _requests = [];
    private ScenarioServer? _server;

    private ScenarioServer Server => _server ?? StartServer();

    private void EnsureServer() => _ = Server;

    /// <summary>Releases the server; the session ends with its host.</summary>
    public void Close()
    {
        WebRequest.Sent = null;
        AnalyticsDelivery.Current?.Dispose();
        _server?.Dispose();
        _server = null;
    }

    // Points every service of the game at the scenario's server, with a fresh partner pair and cloud account, and
    // makes each frame wait for the answers that are due, so a request answers by the next frame as on a fast network.
    private ScenarioServer StartServer()
    {
        _server = new ScenarioServer();
        string at = _server.BaseAddress;
        GameConfig c = GameConfig.Current;
        c.remoteConfigBaseUrl = c.trackingBaseUrl = c.analyticsBaseUrl = c.identityBaseUrl = c.cloudApiBaseUrl = at;
        c.identityKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))[..15] + "!x.Z";
        c.identityIv = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        c.cloudAppKey = RandomNumberGenerator.GetInt32(100000000, 999999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.cloudAppSecret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        WebRequest.Sent = Record;
        Host.BeforeFrame = WaitForAnswers;
        return _server;
    }

    private void WaitForAnswers()
    {
        // the machine's clock: the host's stands still while we wait
        var machine = new SystemClock();
        TimeSpan until = machine.Monotonic + AnswerWait;
        while (WebRequest.InFlight > (_server?.Held ?? 0) || !AdsIdle())
        {
            if (machine.Monotonic > until)
            {
                throw new ScenarioFailure($"a web request or an ad load got no answer in {AnswerWait.TotalSeconds} s");
            }
            Thread.Sleep(1);
        }
    }

    private void Record(WebRequest r)
    {
        Dictionary<string, object?> record = RequestRecord(r.Method, r.Url, r.Headers, r.ContentType ?? "", r.Body is null ? "" : Encoding.UTF8.GetString(r.Body));
        lock (_requests)
        {
            _requests.Add(record);
        }
    }

    // A request as a scenario reads it: method, path, query, header names in order, headers, body, decoded body.
    private static Dictionary<string, object?> RequestRecord(string method, string url, IReadOnlyList<KeyValuePair<string, string>> headers, string contentType, string body)
    {
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u);
        var header = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach ((string name, string value) in headers)
        {
            header[name] = value;
        }
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in (u?.Query.TrimStart('?') ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            query[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["method"] = method,
            ["path"] = u?.AbsolutePath ?? url,
            ["query"] = query,
            ["headers"] = headers.Select(h => h.Key).ToList(),
            ["header"] = header,
            ["contentType"] = contentType,
            ["body"] = body,
            ["json"] = Json(body),
        };
    }

    // What reached the server, also from the SDKs' own clients (the analytics batches), headers as they arrived.
    private List<Dictionary<string, object?>> ReceivedAt(string path)
    {
        List<(string Method, string Url, List<KeyValuePair<string, string>> Headers, string Body)> all;
        lock (Server.Received)
        {
            all = [.. Server.Received];
        }
        return [.. all.Select(r => RequestRecord(r.Method, r.Url, r.Headers, r.Headers.FirstOrDefault(h => h.Key == "Content-Type").Value ?? "", r.Body))
            .Where(r => path == "*" || (string)r["path"]! == path)];
    }

    // analytics-delivery: the analytics SDKs deliver their events to the server, as the desktop game does
    private static void StartDelivery() =>
        AnalyticsDelivery.Start(Application.PersistentDataPath, () => GameConfig.Current.analyticsBaseUrl, "scenario-install",
            new DeliveryOptions { FirstRetry = TimeSpan.FromMilliseconds(50), MaxRetry = TimeSpan.FromMilliseconds(200) });

    // flush-analytics: waits (in wall time, without a frame) until every event recorded so far has been delivered
    private static void FlushAnalytics()
    {
        AnalyticsDelivery d = AnalyticsDelivery.Current ?? throw new ScenarioFailure("no analytics delivery: start it with 'analytics-delivery'");
        var machine = new SystemClock();
        TimeSpan until = machine.Monotonic + AnswerWait;
        while (d.Pending > 0)
        {
            if (machine.Monotonic > until)
            {
                throw new ScenarioFailure($"{d.Pending} analytics event(s) still undelivered after {AnswerWait.TotalSeconds} s");
            }
            Thread.Sleep(2);
        }
    }

    private static object Json(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return "(not JSON)";
        }
    }

    private List<Dictionary<string, object?>> RequestsTo(string path)
    {
        lock (_requests)
        {
            return [.. _requests.Where(r => path == "*" || (string)r["path"]! == path)];
        }
    }

    // request:PATH (the last one to the path), request:PATH@N (the Nth, from 0); PATH "*" is any path
    // received:PATH, received:PATH@N: the same for what reached the server
    private bool TryReadWebRecord(string kind, string arg, out object? start)
    {
        start = null;
        if (kind is not ("request" or "received"))
        {
            return false;
        }
        int hash = arg.LastIndexOf('@');
        string path = hash >= 0 ? arg[..hash] : arg;
        Dictionary<string, object?> r = Item(kind == "request" ? RequestsTo(path) : ReceivedAt(path), hash >= 0 ? arg[(hash + 1)..] : "last", (kind == "request" ? "request to " : "request received at ") + path);
        // the partner's bodies are cipher text: decrypted on demand with the pair the game was given
        if (!r.ContainsKey("decrypted"))
        {
            string plain = AesUtil.decryptWithAES((string)r["body"]!) ?? "";
            r["decrypted"] = plain;
            r["decryptedJson"] = Json(plain);
        }
        start = r;
        return true;
    }

    // answer PATH STATUS [BODY] [encrypted] | answer PATH hang [STATUS [BODY]]
    private void QueueAnswer(IReadOnlyList<string> w)
    {
        Need(w, 3);
        bool hang = w[2] == "hang";
        int at = hang ? 3 : 2;
        int status = w.Count > at ? Values.Int(w[at]) : 200;
        string body = w.Count > at + 1 ? w[at + 1] : "";
        if (w.Count > at + 2)
        {
            if (w[at + 2] != "encrypted")
            {
                throw new FormatException($"'{w[at + 2]}': an answer's last word is 'encrypted' or nothing");
            }
            // the partner answers its cipher text as a JSON string
            body = "\"" + AesUtil.encryptWithAES(body) + "\"";
        }
        Server.Answer(w[1], new ScenarioAnswer(status, body, hang));
    }

    // serve-config BODY | fail | timeout | garbage: the next fetch of the remote configuration document
    private void ServeConfig(string what) => Server.Answer(RemoteConfig.REMOTE_CONFIG_PATH, what switch
    {
        "fail" => new ScenarioAnswer(500, ""),
        "timeout" => new ScenarioAnswer(200, "{}", Hang: true),
        "garbage" => new ScenarioAnswer(200, "<html>not a document"),
        _ => new ScenarioAnswer(200, what),
    });

    private static string? CachedConfig() => FileHelper.readAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE);
}
