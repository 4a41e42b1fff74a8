using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>
/// Checks the cloud API gateway's request signature: the app key must be known, the HMAC-SHA256 over the string to
/// sign must match, the timestamp must lie within 15 minutes of now and the nonce must be new.
/// </summary>
public static class CloudSignature
{
    /// <summary>How far a request's timestamp may be from the server's clock.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    /// <summary>The gateway's header that names why a request was refused.</summary>
    public const string ErrorHeader = "X-Ca-Error-Message";

    private static readonly string[] RequiredSigned = ["x-ca-key", "x-ca-timestamp", "x-ca-nonce", "x-ca-signature-method"];

    /// <summary>The outcome: null when the request may pass, otherwise the status and the reason.</summary>
    public sealed record Refusal(int Status, string Message);

    /// <summary>Checks a request whose body has been read; records its nonce when it passes.</summary>
    public static async Task<Refusal?> CheckAsync(HttpRequest request, IReadOnlyList<KeyValuePair<string, string>> form,
        IDictionary<string, string> apps, TimeProvider time, IEventStore store)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(apps);
        string key = Header(request, "x-ca-key");
        if (key.Length == 0 || !apps.TryGetValue(key, out string? secret) || string.IsNullOrEmpty(secret))
        {
            return new Refusal(StatusCodes.Status403Forbidden, "Invalid AppKey");
        }
        string signature = Header(request, "x-ca-signature");
        if (signature.Length == 0)
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Empty Signature");
        }
        if (!string.Equals(Header(request, "x-ca-signature-method"), "HmacSHA256", StringComparison.OrdinalIgnoreCase))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Invalid Signature Method");
        }
        string[] signed = [.. Header(request, "X-Ca-Signature-Headers").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];
        if (RequiredSigned.Any(r => !signed.Contains(r, StringComparer.OrdinalIgnoreCase)))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Invalid Signature Headers");
        }
        string expected = Sign(secret, StringToSign(request, signed, form));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(signature)))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Invalid Signature");
        }
        DateTimeOffset now = time.GetUtcNow();
        if (!long.TryParse(Header(request, "x-ca-timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out long ms)
            || Math.Abs(now.ToUnixTimeMilliseconds() - ms) > (long)Window.TotalMilliseconds)
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Invalid Timestamp");
        }
        string nonce = Header(request, "x-ca-nonce");
        // a replay can only come while its timestamp is still inside the window: twice the window covers it
        if (nonce.Length == 0 || !await store.UseNonceAsync(key, nonce, now, Window * 2, request.HttpContext.RequestAborted).ConfigureAwait(false))
        {
            return new Refusal(StatusCodes.Status400BadRequest, "Nonce Used");
        }
        return null;
    }

    /// <summary>The gateway's string to sign for a request as received.</summary>
    public static string StringToSign(HttpRequest request, IEnumerable<string> signedHeaders, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(request);
        var sb = new StringBuilder();
        sb.Append(request.Method).Append('\n');
        foreach (string h in new[] { "Accept", "Content-MD5", "Content-Type", "Date" })
        {
            sb.Append(Header(request, h)).Append('\n');
        }
        foreach (string name in signedHeaders.Order(StringComparer.Ordinal))
        {
            sb.Append(name).Append(':').Append(Header(request, name)).Append('\n');
        }
        IEnumerable<KeyValuePair<string, string>> parameters = form.Concat(
            request.Query.SelectMany(q => q.Value.Select(v => new KeyValuePair<string, string>(q.Key, v ?? ""))));
        string joined = string.Join("&", parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        sb.Append(request.Path.Value);
        if (joined.Length > 0)
        {
            sb.Append('?').Append(joined);
        }
        return sb.ToString();
    }

    /// <summary>HMAC-SHA256 of the UTF-8 text under the UTF-8 secret, in Base64.</summary>
    public static string Sign(string secret, string stringToSign) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stringToSign)));

    /// <summary>A form body as sent: pairs split at "&amp;" and the first "=", values as written (the market's clients do not encode them).</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (string piece in (body ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = piece.IndexOf('=', StringComparison.Ordinal);
            pairs.Add(eq < 0 ? new(piece, "") : new(piece[..eq], piece[(eq + 1)..]));
        }
        return pairs;
    }

    private static string Header(HttpRequest request, string name) => request.Headers.TryGetValue(name, out var v) ? v.ToString() : "";
}
