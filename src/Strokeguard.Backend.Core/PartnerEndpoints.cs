/*
 * Serves two encrypted POST routes and two HTML pages. MapPartner builds the cipher and region
 * table once, and the handlers it registers share them. Both POST routes run through Handle, which
 * reads, decrypts and parses the body, passes the record to the route's own delegate and seals the
 * reply object it returns. A delegate refuses a malformed record by throwing InvalidDataException,
 * which becomes a 400. A rejected identity or unknown address still travels as HTTP 200, with the
 * outcome in the sealed reply's code.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Strokeguard.Backend;

/// <summary>
/// The partner's identity check and region look-up: an encrypted JSON record in, the encrypted answer as a JSON string
/// out; a body that does not open or parse gets a plain 400. Names, numbers and the secrets are never logged.
/// Also the maker's plain default terms and privacy pages.
/// </summary>
public static class PartnerEndpoints
{
    public const string IdentityPath = "/id/checktcp";
    public const string RegionPath = "/ip/checktcp";
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";

    /// <summary>The identity data were rejected.</summary>
    public const int Rejected = 91001;

    /// <summary>The address is in no region of the table.</summary>
    public const int UnknownAddress = 404;

    /// <summary>
    /// Counts the Base64 text as received, so 16384 bytes carry at most 12288 bytes of ciphertext.
    /// </summary>
    private const int MostBodyBytes = 16 * 1024;

    /// <summary>Maps the partner routes; throws <see cref="InvalidDataException"/> for a region table that does not read.</summary>
    public static IEndpointRouteBuilder MapPartner(this IEndpointRouteBuilder app, PartnerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        // Without a pass phrase the cipher stays null: mapping succeeds, the pages work and both
        // POST routes answer 503. With one, an IV that is not 16 bytes of UTF-8 throws
        // ArgumentException here, before any request.
        PartnerCipher? cipher = string.IsNullOrEmpty(options.PassPhrase) ? null : new PartnerCipher(options.PassPhrase, options.Iv);
        // Read once, so a changed table needs a new mapping, unlike the known-identities file,
        // which is read on every check.
        RegionTable regions = RegionTable.Load(options.RegionTableFile, options.LoopbackRegion);
        app.MapPost(IdentityPath, (Delegate)((HttpContext c) => Handle(c, cipher, body => CheckIdentity(body, options.KnownIdentitiesFile))));
        // The record's content is ignored because the address comes from the connection, yet the
        // body must still decrypt to a JSON object.
        app.MapPost(RegionPath, (Delegate)((HttpContext c) => Handle(c, cipher, _ => LookUpRegion(regions, c))));
        app.MapGet(TermsPath, () => Page(options.TermsPageFile, "用户协议", "这是笔画守护的默认用户协议页面。运营方可在服务器配置中换成正式文本。"));
        app.MapGet(PrivacyPath, () => Page(options.PrivacyPageFile, "隐私政策", "这是笔画守护的默认隐私政策页面。游戏只把实名认证所需的姓名和身份证号码加密发给认证服务。"));
        return app;
    }

    private static async Task<IResult> Handle(HttpContext c, PartnerCipher? cipher, Func<JsonElement, object> answer)
    {
        if (cipher is null)
        {
            return Results.Text("the partner service has no pass phrase configured", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        string? text = await ReadBody(c.Request).ConfigureAwait(false);
        if (text is null)
        {
            return BadRequest("the body is larger than a partner record can be");
        }
        string? plain = cipher.Open(text);
        if (plain is null)
        {
            return BadRequest("the body is not a record encrypted with the shared pass phrase and IV");
        }
        JsonElement record;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(plain);
            // The clone outlives doc, which is disposed on leaving this block; without it, reading
            // the record later would throw ObjectDisposedException.
            record = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return BadRequest("the decrypted body is not JSON");
        }
        if (record.ValueKind != JsonValueKind.Object)
        {
            return BadRequest("the decrypted body is not a JSON object");
        }
        object reply;
        try
        {
            reply = answer(record);
        }
        catch (InvalidDataException e)
        {
            return BadRequest(e.Message);
        }
        // the client strips the quotes and decrypts: Base64 needs no escaping inside a JSON string
        string sealedAnswer = "\"" + cipher.Seal(BackendJson.Write(reply, WireJson)) + "\"";
        return Results.Text(sealedAnswer, "application/json; charset=utf-8", Encoding.UTF8);
    }

    private static readonly JsonSerializerOptions WireJson = BackendJson.With(new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    private static IResult BadRequest(string why) => Results.Text(why, "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status400BadRequest);

    private static async Task<string?> ReadBody(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[4096];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            // Checked after the write, so the buffer peaks at 16384 + 4096 = 20480 bytes; a body
            // of exactly 16384 passes.
            if (buffer.Length > MostBodyBytes)
            {
                return null;
            }
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static object CheckIdentity(JsonElement record, string? knownFile)
    {
        string number = StringField(record, "idCard").Trim();
        string name = StringField(record, "name").Trim();
#pragma warning disable RS0030 // the server's own date for the number's date rules
        // Only null selects the format rules; with a file, the list alone decides and the format
        // rules are not applied.
        bool ok = knownFile is null
            ? IdentityRules.LooksLikeName(name) && IdentityRules.IsValidNumber(number, DateOnly.FromDateTime(DateTime.Now))
            : KnownIdentities.Contains(knownFile, name, number);
#pragma warning restore RS0030
        return ok ? new IdentityAnswer("ok", 200, "") : new IdentityAnswer("身份信息不匹配", Rejected, "");
    }

    private static object LookUpRegion(RegionTable regions, HttpContext c)
    {
        RegionInfo? region = regions.Find(c.Connection.RemoteIpAddress);
        // Find returns a copy, so the reply never shares the table's entry; an unknown address
        // gets an empty RegionInfo, keeping data an object.
        return region is null ? new RegionAnswer("unknown address", UnknownAddress, new RegionInfo()) : new RegionAnswer("ok", 200, region);
    }

    /// <summary>
    /// A missing or non-string field ends as a 400, while an empty string passes here and is judged
    /// by CheckIdentity.
    /// </summary>
    private static string StringField(JsonElement record, string name) =>
        record.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InvalidDataException($"the record has no text field \"{name}\"");

    private static IResult Page(string? file, string title, string body)
    {
        // Looked up on every GET, so an edited page shows at once and a missing one falls back to
        // the built-in text.
        string html = file is not null && File.Exists(file)
            ? File.ReadAllText(file)
            : $"<!doctype html><html lang=\"zh\"><meta charset=\"utf-8\"><title>{title}</title><body><h1>{title}</h1><p>{body}</p></body></html>";
        return Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8);
    }

#pragma warning disable IDE1006, CA1707 // the wire names
    internal sealed record IdentityAnswer(string msg, int code, string data);

    internal sealed record RegionAnswer(string msg, int code, RegionInfo data);
#pragma warning restore IDE1006, CA1707
}
