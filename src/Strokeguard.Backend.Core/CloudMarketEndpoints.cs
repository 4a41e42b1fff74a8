/*
 * Serves two signed form-post look-ups, one for identities and one for IP regions, through a
 * shared handler. Handle reads the body, parses the form, checks the signature and only then calls
 * the answer function its route passed in. Refusals before that point are plain text with an HTTP
 * error status; look-up results, even negative ones, are JSON with HTTP status 200 and their own
 * code inside.
 */
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>
/// The cloud API market's identity validation and IP region services behind its signing gateway. They answer by the
/// same rules, known-identities file and region table as the partner service.
/// </summary>
public static class CloudMarketEndpoints
{
    /// <summary>Identity validation.</summary>
    public const string IdCardPath = "/idcard/validate";

    /// <summary>IP region look-up.</summary>
    public const string IpPath = "/ip/address-query";

    private const int MaxBody = 4 * 1024;

    /// <summary>
    /// The relaxed encoder writes the Chinese messages as they are instead of as Unicode escapes.
    /// </summary>
    private static readonly JsonSerializerOptions Wire = BackendJson.With(new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>Maps both routes.</summary>
    public static IEndpointRouteBuilder MapCloudMarket(this IEndpointRouteBuilder app, BackendOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        RegionTable regions = RegionTable.Load(options.Partner.RegionTableFile, options.Partner.LoopbackRegion);
        app.MapPost(IdCardPath, (HttpContext c, IEventStore store) => Handle(c, options, store, form => Identity(form, options)));
        app.MapPost(IpPath, (HttpContext c, IEventStore store) => Handle(c, options, store, form => Region(form, regions)));
        return app;
    }

    private static async Task<IResult> Handle(HttpContext c, BackendOptions options, IEventStore store, Func<List<KeyValuePair<string, string>>, object> answer)
    {
        byte[]? body = await RequestBody.ReadAsync(c, MaxBody).ConfigureAwait(false);
        if (body is null)
        {
            return Refuse(c, StatusCodes.Status413PayloadTooLarge, "Body Too Large");
        }
        List<KeyValuePair<string, string>> form = CloudSignature.ParseForm(Encoding.UTF8.GetString(body));
        CloudSignature.Refusal? refusal = await CloudSignature.CheckAsync(c.Request, form, options.CloudApps, options.Time, store).ConfigureAwait(false);
        if (refusal is not null)
        {
            return Refuse(c, refusal.Status, refusal.Message);
        }
        // Write looks up the shape by the runtime type, so a type returned by an answer function
        // has to be registered in BackendJson.
        return Results.Text(BackendJson.Write(answer(form), Wire), "application/json; charset=utf-8", Encoding.UTF8);
    }

    private static IResult Refuse(HttpContext c, int status, string message)
    {
        c.Response.Headers[CloudSignature.ErrorHeader] = message;
        return Results.Text(message, "text/plain; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// The first field of that name wins. KeyValuePair is a struct, so a missing field gives a
    /// default pair with a null Value, which becomes an empty string.
    /// </summary>
    private static string Field(List<KeyValuePair<string, string>> form, string name) =>
        form.FirstOrDefault(p => p.Key == name).Value?.Trim() ?? "";

    private static object Identity(List<KeyValuePair<string, string>> form, BackendOptions options)
    {
        string number = Field(form, "idCardNo");
        string name = Field(form, "name");
        // With a known-identities file, that file alone decides; the name and number rules apply
        // only without one, judged against the configured clock's local date.
        bool ok = options.Partner.KnownIdentitiesFile is { } known
            ? KnownIdentities.Contains(known, name, number)
            : IdentityRules.LooksLikeName(name) && IdentityRules.IsValidNumber(number, DateOnly.FromDateTime(options.Time.GetLocalNow().DateTime));
        return ok ? new Answer(200, "一致") : new Answer(400, "身份证号与姓名不一致");
    }

    private static object Region(List<KeyValuePair<string, string>> form, RegionTable regions)
    {
        // A missing field reads as empty, which does not parse, so it gets code 400 like a
        // malformed address.
        if (!IPAddress.TryParse(Field(form, "ip"), out IPAddress? address))
        {
            return new Answer(400, "IP地址格式不正确");
        }
        RegionInfo? region = regions.Find(address);
        return region is null ? new Answer(404, "未找到该IP的归属地") : new RegionAnswer(200, "成功", region);
    }

#pragma warning disable IDE1006, CA1707 // the wire names
    /// <summary>
    /// Wire sets no naming policy, so these names go out as spelled; renaming a parameter changes
    /// the JSON.
    /// </summary>
    internal sealed record Answer(int code, string msg);

    internal sealed record RegionAnswer(int code, string msg, RegionInfo data);
#pragma warning restore IDE1006, CA1707
}
