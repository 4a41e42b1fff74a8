using System.Security.Cryptography;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The cloud market account the desktop shares with its in-process gateway: a 9-digit app key and a 32-character app
/// secret made at random once per data folder and kept there, so no secret is built into the program.
/// </summary>
public sealed class CloudMarketSecret
{
    public const string FILE_NAME = "cloudmarket.secret.json";

    private const string SECRET_CHARACTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string appKey = "";

    public string appSecret = "";

    /// <summary>The account kept in the data folder; a new one when there is none or it is damaged.</summary>
    public static CloudMarketSecret LoadOrCreate(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, FILE_NAME);
        if (File.Exists(file))
        {
            try
            {
                CloudMarketSecret kept = JsonRecord.FromJson<CloudMarketSecret>(SafeFile.ReadAllText(file, SafeFile.SmallFile));
                if (kept.appKey.Length == 9 && kept.appKey.All(char.IsAsciiDigit) && kept.appSecret.Length == 32)
                {
                    return kept;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Log.Error("wfn the cloud market account of this data folder does not read; a new one is made: " + e.GetType().Name);
            }
        }
        var made = new CloudMarketSecret
        {
            appKey = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            appSecret = RandomNumberGenerator.GetString(SECRET_CHARACTERS, 32),
        };
        SecretFile.WriteOwnerOnly(file, JsonRecord.ToJson(made));
        return made;
    }
}
