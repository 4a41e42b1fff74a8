using System.Text.Json;

namespace Strokeguard.Backend;

/// <summary>The cloud market's accounts of a standalone backend: a JSON object from app key to app secret, kept out of the command line.</summary>
public static class CloudAppsFile
{
    /// <summary>Adds the file's accounts to <paramref name="apps"/>; throws <see cref="InvalidDataException"/> naming the fault (never a secret).</summary>
    public static void Read(string file, IDictionary<string, string> apps)
    {
        ArgumentNullException.ThrowIfNull(apps);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string secret = p.Value.GetString() ?? "";
                if (p.Name.Length == 0 || secret.Length == 0)
                {
                    throw new InvalidDataException($"cloud market accounts '{file}': an app key or secret is empty");
                }
                apps[p.Name] = secret;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cloud market accounts '{file}' must be a JSON object of app key to app secret ({e.GetType().Name})", e);
        }
    }
}
