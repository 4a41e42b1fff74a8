using System.Text.Json;

namespace Strokeguard.Backend;

/// <summary>The ad server's settings as a JSON file (--ad-settings FILE): the account and how the network behaves.</summary>
public static class AdServerSettingsFile
{
    private static readonly JsonSerializerOptions Options = BackendJson.With(new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip });

    /// <summary>Reads the file; faults are <see cref="InvalidDataException"/>, whose message names the file and never its key.</summary>
    public static AdServerSettings Read(string file)
    {
        AdServerSettings s;
        try
        {
            s = JsonSerializer.Deserialize(File.ReadAllText(file), (System.Text.Json.Serialization.Metadata.JsonTypeInfo<AdServerSettings>)Options.GetTypeInfo(typeof(AdServerSettings))) ?? new AdServerSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"ad server settings '{file}' cannot be read as a JSON object of ad server settings", e);
        }
        if (!(s.FillRate >= 0 && s.FillRate <= 1) || s.LatencyMs < 0 || s.SlowLatencyMs < 0 || !(s.RewardedSeconds >= 0) || !(s.InterstitialSeconds >= 0))
        {
            throw new InvalidDataException($"ad server settings '{file}': fillRate is 0 to 1, latencies and seconds are not negative");
        }
        return s;
    }
}
