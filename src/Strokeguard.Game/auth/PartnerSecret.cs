using System.Security.Cryptography;
using System.Text;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The pass phrase and IV the desktop shares with its in-process partner service: made at random once per data folder
/// and kept there (readable by the owner only), so no secret is built into the program.
/// </summary>
public sealed class PartnerSecret
{
    public const string FILE_NAME = "partner.secret.json";

    private const string PASS_CHARACTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%&*+-.:;<=>?@^_~";
    private const string IV_CHARACTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string passPhrase = "";

    public string iv = "";

    /// <summary>The pair kept in the data folder; a new one when there is none or it is damaged.</summary>
    public static PartnerSecret LoadOrCreate(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, FILE_NAME);
        if (File.Exists(file))
        {
            try
            {
                PartnerSecret kept = JsonRecord.FromJson<PartnerSecret>(SafeFile.ReadAllText(file, SafeFile.SmallFile));
                if (kept.IsUsable)
                {
                    return kept;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error("wfn the partner secret of this data folder does not read; a new one is made: " + e.GetType().Name);
            }
        }
        var made = new PartnerSecret
        {
            passPhrase = RandomNumberGenerator.GetString(PASS_CHARACTERS, 19),
            iv = RandomNumberGenerator.GetString(IV_CHARACTERS, 16),
        };
        made.Save(file);
        return made;
    }

    private bool IsUsable => passPhrase.Length > 0 && Encoding.UTF8.GetByteCount(iv) == 16;

    // the pair still serves this run if it cannot be kept; the next start makes another and registers again only if asked to
    private void Save(string file) => SecretFile.WriteOwnerOnly(file, JsonRecord.ToJson(this));
}
