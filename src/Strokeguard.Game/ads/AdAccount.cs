using System.Security.Cryptography;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The ad account the desktop shares with its in-process ad server: app id, app key and placement ids made at random
/// once per data folder and kept there (readable by the owner only), so no key is built into the program.
/// </summary>
public sealed class AdAccount
{
    public const string FILE_NAME = "ads.secret.json";

    public string appId = "";

    public string appKey = "";

    public string videoID = "";

    public string interstitialID = "";

    public string bannerID = "";

    public string nativeID = "";

    /// <summary>The account kept in the data folder; a new one when there is none or it is damaged.</summary>
    public static AdAccount LoadOrCreate(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, FILE_NAME);
        if (File.Exists(file))
        {
            try
            {
                AdAccount kept = JsonRecord.FromJson<AdAccount>(SafeFile.ReadAllText(file, SafeFile.SmallFile));
                if (kept.isWellFormed())
                {
                    return kept;
                }
                Log.Error("wfn the ad account of this data folder is not well formed; a new one is made");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Log.Error("wfn the ad account of this data folder does not read; a new one is made: " + e.GetType().Name);
            }
        }
        var made = new AdAccount
        {
            appId = "a" + hex(13),
            appKey = hex(32),
            videoID = "b" + hex(13),
            interstitialID = "b" + hex(13),
            bannerID = "b" + hex(13),
            nativeID = "b" + hex(13),
        };
        SecretFile.WriteOwnerOnly(file, JsonRecord.ToJson(made));
        return made;
    }

    /// <summary>Ids as the network gives them: "a" or "b" and 13 hex digits; the key 32 hex digits.</summary>
    public bool isWellFormed() =>
        isId(appId, 'a') && appKey.Length == 32 && appKey.All(char.IsAsciiHexDigitLower)
        && isId(videoID, 'b') && isId(interstitialID, 'b') && isId(bannerID, 'b') && isId(nativeID, 'b');

    private static bool isId(string id, char first) => id.Length == 14 && id[0] == first && id.Skip(1).All(char.IsAsciiHexDigitLower);

    private static string hex(int digits) => RandomNumberGenerator.GetHexString(digits, lowercase: true);
}
