using System.Text.Json;

namespace Strokeguard.Backend;

/// <summary>
/// The partner service's settings as a JSON file: "passPhrase", "iv", "knownIdentitiesFile", "regionTableFile",
/// "loopbackRegion", "termsPageFile", "privacyPageFile". Kept in a file so the secrets stay off the command line.
/// </summary>
public static class PartnerSettingsFile
{
    private static readonly JsonSerializerOptions Options = BackendJson.With(new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip });

    /// <summary>Reads the file; relative file names inside it are taken from the file's folder. Faults are <see cref="InvalidDataException"/>.</summary>
    public static PartnerOptions Read(string file)
    {
        PartnerOptions o;
        try
        {
            o = JsonSerializer.Deserialize(File.ReadAllText(file), (System.Text.Json.Serialization.Metadata.JsonTypeInfo<PartnerOptions>)Options.GetTypeInfo(typeof(PartnerOptions))) ?? new PartnerOptions();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // the message names the file, never what is in it
            throw new InvalidDataException($"partner settings '{file}' cannot be read as a JSON object of partner settings", e);
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        o.KnownIdentitiesFile = Resolve(dir, o.KnownIdentitiesFile);
        o.RegionTableFile = Resolve(dir, o.RegionTableFile);
        o.TermsPageFile = Resolve(dir, o.TermsPageFile);
        o.PrivacyPageFile = Resolve(dir, o.PrivacyPageFile);
        return o;
    }

    private static string? Resolve(string dir, string? f) => string.IsNullOrWhiteSpace(f) ? null : Path.GetFullPath(f, dir);
}
