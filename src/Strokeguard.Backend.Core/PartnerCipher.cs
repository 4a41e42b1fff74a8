using System.Security.Cryptography;
using System.Text;

namespace Strokeguard.Backend;

/// <summary>The partner's body cipher, server side: AES-128-CBC, PKCS#7, key = MD5(pass phrase), IV = the IV text's bytes.</summary>
public sealed class PartnerCipher
{
    // the key is derived at the first request: hashing loads the system's crypto library (about 5 MiB resident),
    // which a game that checks no identity this session never needs
    private readonly Lazy<byte[]> _key;
    private readonly byte[] _iv;

    /// <summary>Takes the shared secrets; throws <see cref="ArgumentException"/> when they cannot work.</summary>
    public PartnerCipher(string passPhrase, string iv)
    {
        if (string.IsNullOrEmpty(passPhrase))
        {
            throw new ArgumentException("the partner pass phrase is empty", nameof(passPhrase));
        }
        _iv = Encoding.UTF8.GetBytes(iv ?? "");
        if (_iv.Length != 16)
        {
            throw new ArgumentException("the partner IV must be 16 bytes of UTF-8", nameof(iv));
        }
#pragma warning disable CA5351 // the partner's protocol derives its key this way
        _key = new Lazy<byte[]>(() => MD5.HashData(Encoding.UTF8.GetBytes(passPhrase)));
#pragma warning restore CA5351
    }

    /// <summary>Base64 of the encrypted UTF-8 text.</summary>
    public string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key.Value;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), _iv, PaddingMode.PKCS7));
    }

    /// <summary>The text inside a Base64 body, or null when it is not one of ours.</summary>
    public string? Open(string base64)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key.Value;
            byte[] plain = aes.DecryptCbc(Convert.FromBase64String(base64.Trim()), _iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            return null;
        }
    }
}
