using System.Text.Json;
using System.Text.Json.Nodes;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// Turns the command line into the game's <see cref="HostOptions"/>: the data folder and the configuration file.
/// The game's saved-state code will own these rules; this is the host's own until then.
/// </summary>
internal static class HostSetup
{
    /// <summary>The data folder: as given, else $XDG_DATA_HOME/Strokeguard, else ~/.local/share/Strokeguard.</summary>
    public static string ResolveDataDir(string? given)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return Path.GetFullPath(given);
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Strokeguard");
    }

    /// <summary>Top-level values of a JSON configuration file (comments allowed); a missing or broken file throws with a clear message.</summary>
    public static Dictionary<string, string> LoadConfig(string? file)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file is null)
        {
            return values;
        }
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"configuration file '{file}' does not exist");
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"configuration file '{file}' is not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject o)
        {
            throw new InvalidDataException($"configuration file '{file}' must hold one JSON object");
        }
        foreach ((string k, JsonNode? v) in o)
        {
            values[k] = v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? (string)jv! : v?.ToJsonString() ?? "";
        }
        return values;
    }

    public static HostOptions Build(CommandLine cmd, string scene) => new()
    {
        Scene = scene,
        DataDir = ResolveDataDir(cmd.DataDir),
        ConfigFile = cmd.ConfigFile,
        Config = LoadConfig(cmd.ConfigFile),
        Screenshot = cmd.ScreenshotFile is not null,
    };
}
