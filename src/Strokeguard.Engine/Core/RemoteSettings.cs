using System.Text.Json;

namespace Strokeguard.Engine;

/// <summary>
/// Remote settings of the engine's service: booleans by key, set by the host when it has them, and a notice each
/// time an update completed.
/// </summary>
public static class RemoteSettings
{
    private static readonly Dictionary<string, bool> Values = [];
    private static readonly Lock Gate = new();

    /// <summary>Raised on the thread that applied an update: (from the server, something changed, server response code).</summary>
    public static event Action<bool, bool, int>? Completed;

    /// <summary>The boolean of a key, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out bool v) ? v : defaultValue;
        }
    }

    /// <summary>Replaces the settings with an update and raises <see cref="Completed"/>.</summary>
    public static void Apply(IReadOnlyDictionary<string, bool> values, bool fromServer, int serverResponse = 200)
    {
        ArgumentNullException.ThrowIfNull(values);
        bool changed;
        lock (Gate)
        {
            changed = values.Count != Values.Count || values.Any(kv => !Values.TryGetValue(kv.Key, out bool old) || old != kv.Value);
            Values.Clear();
            foreach ((string k, bool v) in values)
            {
                Values[k] = v;
            }
        }
        Completed?.Invoke(fromServer, changed, serverResponse);
    }

    /// <summary>
    /// Asks the service (a JSON object of booleans at <paramref name="url"/>) for the settings; they apply on the game
    /// loop. A failed or malformed answer keeps the settings as they are and still completes, as not from the server.
    /// </summary>
    public static void Fetch(string url, int timeoutSeconds = 4)
    {
        WebRequest request = WebRequest.Get(url);
        request.TimeoutSeconds = timeoutSeconds;
        request.Send(r =>
        {
            Dictionary<string, bool>? values = r.Error is null ? Parse(r.Text) : null;
            if (values is null)
            {
                Log.Error("remote settings not received (" + (r.Error is null ? "not an object of booleans" : "HTTP " + r.ResponseCode) + "); the last ones stay");
                Completed?.Invoke(false, false, r.ResponseCode);
                return;
            }
            Apply(values, fromServer: true, r.ResponseCode);
        });
    }

    private static Dictionary<string, bool>? Parse(string? text)
    {
        try
        {
            return JsonSerializer.Deserialize(text ?? "", EngineJson.Default.DictionaryStringBoolean);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Forgets the settings and the listeners (between tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Values.Clear();
        }
        Completed = null;
    }
}
