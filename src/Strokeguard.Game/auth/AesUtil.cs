using System.Security.Cryptography;
using System.Text;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace ThirdInnerSdk;

/// <summary>
/// The partner's body cipher: AES-128-CBC with PKCS#7, the key the MD5 of the pass phrase, the IV the UTF-8 bytes of
/// a 16-character string, cipher text in Base64. Pass phrase and IV come from the game configuration and are never logged.
/// </summary>
public static class AesUtil
{
    private const int IV_BYTES = 16;

    /// <summary>The shared pass phrase (configuration).</summary>
    public static string KEY => GameConfig.Current.identityKey;

    /// <summary>The shared initialisation vector as text (configuration).</summary>
    public static string IV => GameConfig.Current.identityIv;

    /// <summary>Whether a pass phrase and a 16-byte IV are set, so nothing would go out in the clear.</summary>
    public static bool isConfigured => KEY.Length > 0 && Encoding.UTF8.GetByteCount(IV) == IV_BYTES;

    public static string? encryptWithAES(string? message)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            Log.Error("encryptWithAES null " + message);
            return message;
        }
        if (!isConfigured)
        {
            // never fall back to sending the text as it is
            throw new InvalidOperationException("the partner pass phrase and IV are not configured");
        }
        return AESEncrypt(message, KEY, IV);
    }

    public static string? decryptWithAES(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            Log.Error("decryptWithAES null " + message);
            return message;
        }
        try
        {
            return AESDecrypt(message, KEY, IV);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            Log.Error("decryptWithAES error " + OutsideText.Clean(message) + " " + e.Message);
            return message;
        }
    }

    public static string AESEncrypt(string text, string password, string iv)
    {
        using Aes aes = Create(password, iv);
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    public static string AESDecrypt(string text, string password, string iv)
    {
        using Aes aes = Create(password, iv);
        byte[] cipher = Convert.FromBase64String(text);
        byte[] plain = aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
    }

    /// <summary>The MD5 digest of the encoded text; null for an empty one.</summary>
    public static byte[]? MD5Byte(string? input, Encoding encode)
    {
        ArgumentNullException.ThrowIfNull(encode);
        if (string.IsNullOrEmpty(input))
        {
            return null;
        }
#pragma warning disable CA5351 // the partner's protocol derives its key this way
        return MD5.HashData(encode.GetBytes(input));
#pragma warning restore CA5351
    }

    private static Aes Create(string password, string iv)
    {
        byte[] key = MD5Byte(password, Encoding.UTF8) ?? throw new ArgumentException("the pass phrase is empty", nameof(password));
        byte[] ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        if (ivBytes.Length != IV_BYTES)
        {
            throw new ArgumentException("the IV is not 16 bytes", nameof(iv));
        }
        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = ivBytes;
        return aes;
    }
}
