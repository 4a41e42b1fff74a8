/*
 * Sends signed form POSTs to an identity service and an IP region service and reports each result
 * through a callback. idcardValidate and ipAddress build the parameters and call post, which runs
 * doPost as a coroutine; doPost signs, sends, waits and passes on the answer text, or null on
 * failure. Awake copies addresses and account out of GameConfig.Current, so the configuration has
 * to be complete before Instance first creates the component.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Client of the cloud API market's identity validation and IP region services: signed form POSTs (the gateway's
/// "x-ca" headers, HMAC-SHA256). Its account and addresses come from the game configuration; the secret is never logged.
/// </summary>
public sealed class HttpUtil : Component
{
    public const int TIMEOUT_SECONDS = 4;

    /// <summary>A look-up answer is a small JSON document.</summary>
    public const long MAX_RESPONSE_BYTES = 256 * 1024;
    /// <summary>
    /// Both sent as a header and written into the signed text, like CONTENT_TYPE and
    /// SIGNATURE_METHOD; sharing one constant keeps the two identical, which the signature depends
    /// on.
    /// </summary>
    private const string ACCEPT = "application/json; charset=utf-8";
    private const string CONTENT_TYPE = "application/x-www-form-urlencoded; charset=UTF-8";
    private const string SIGNATURE_METHOD = "HmacSHA256";

    public string hostShiming = "";
    public string pathShing = "/idcard/validate";
    public string hostIP = "";
    public string pathIP = "/ip/address-query";
    /// <summary>
    /// Read for the HTTPMethod header and for the first line of the signed text, so the two agree.
    /// </summary>
    public string method = "POST";
    public string appSecret = "";
    public string appKey = "";

    private static HttpUtil? instance;

    /// <summary>
    /// The registered reset drops the cached component, so the next read of Instance builds a new
    /// one.
    /// </summary>
    static HttpUtil() => StaticState.Register(() => instance = null);

    public static HttpUtil Instance
    {
        get
        {
            // A destroyed component can still be referenced by the static field, so being non-null
            // is not enough to reuse it.
            if (instance is null || !instance.IsAlive)
            {
                var go = new GameObject("HttpUtil");
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<HttpUtil>();
            }
            return instance;
        }
    }

    protected override void Awake()
    {
        GameConfig config = GameConfig.Current;
        hostShiming = config.cloudApiBaseUrl;
        // A blank IP address setting falls back to the identity service's host, so one gateway can
        // serve both look-ups.
        hostIP = string.IsNullOrWhiteSpace(config.cloudIpBaseUrl) ? config.cloudApiBaseUrl : config.cloudIpBaseUrl;
        appKey = config.cloudAppKey;
        appSecret = config.cloudAppSecret;
    }

    /// <summary>Whether the name matches the identity number: true exactly when the service answered with code 200.</summary>
    public void idcardValidate(string idcardNo, string idCardName, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var param = new Dictionary<string, string> { ["idCardNo"] = idcardNo ?? "", ["name"] = idCardName ?? "" };
        // doPost hands over text only for code 200, so a non-empty text already means a match and
        // the body needs no second look.
        post(hostShiming, pathShing, param, text => callback(!string.IsNullOrEmpty(text)));
    }

    /// <summary>The region of an address, or none when the look-up fails.</summary>
    public void ipAddress(string ip, Action<IpAddressData?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var param = new Dictionary<string, string> { ["ip"] = ip ?? "" };
        post(hostIP, pathIP, param, text =>
        {
            IpAddressResponse? answer = null;
            try
            {
                // doPost has read only the code; this second parse also reads the region data, so
                // it can still fail on a text that passed there.
                answer = text is null ? null : JsonRecord.FromJson<IpAddressResponse>(text);
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Log.Error("wfn ip answer does not read: " + OutsideText.Clean(e.Message));
            }
            // The result is also null when the code is 200 but the answer carries no data.
            callback(answer is { code: 200 } ? answer.data : null);
        });
    }

    public void post(string host, string path, Dictionary<string, string> param, Action<string?> callback) =>
        StartCoroutine(doPost(host, path, param, callback));

    /// <summary>One signed request; <paramref name="callback"/> gets the answer text when its code is 200, none otherwise.</summary>
    public IEnumerator doPost(string host, string path, Dictionary<string, string> param, Action<string?> callback)
    {
        // This is an iterator, so the check runs when the coroutine takes its first step, not when
        // doPost is called.
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrWhiteSpace(appKey) || string.IsNullOrEmpty(appSecret))
        {
            Log.Error("wfn the cloud market account is not configured (cloudAppKey, cloudAppSecret)");
            callback(null);
            yield break;
        }
        string url = (host ?? "").TrimEnd('/') + path;
        WebRequest request = WebRequest.Post(url, Encoding.UTF8.GetBytes(dictionaryToStr(param)), null);
        request.TimeoutSeconds = TIMEOUT_SECONDS;
        request.MaxResponseBytes = MAX_RESPONSE_BYTES;
        // Timestamp and nonce are made once and used twice, as headers and in the signed text;
        // making either again for the signature would break the match.
        string timestamp = GetCurrentTimeInMills().ToString(CultureInfo.InvariantCulture);
        string nonce = Guid.NewGuid().ToString("D");
        request.SetRequestHeader("HTTPMethod", method);
        request.SetRequestHeader("Accept", ACCEPT);
        request.SetRequestHeader("Content-Type", CONTENT_TYPE);
        request.SetRequestHeader("X-Ca-Timestamp", timestamp);
        request.SetRequestHeader("x-ca-key", appKey);
        request.SetRequestHeader("x-ca-nonce", nonce);
        request.SetRequestHeader("x-ca-signature-method", SIGNATURE_METHOD);
        // Names the four headers whose lines StringToSign writes; a header added to or taken from
        // one place must change in the other.
        request.SetRequestHeader("X-Ca-Signature-Headers", "x-ca-key,x-ca-signature-method,X-Ca-Timestamp,x-ca-nonce");
        request.SetRequestHeader("x-ca-signature", HmacSHA256(StringToSign(path, param, timestamp, nonce)));

        WebRequest? done = null;
        request.Send(r => done = r);
        // Yields to the game loop until Send's callback has stored the finished request, so
        // nothing below runs without one.
        yield return new WaitUntil(() => done is not null);

        if (done!.Error is not null)
        {
            // The error passes through scrub with the address, and the server's text through
            // Clean, before either is logged.
            Log.Error(NetManager.scrub(done.Error, url) + "\n" + OutsideText.Clean(done.Text));
            Log.Error(OutsideText.Clean(done.GetResponseHeader("X-Ca-Error-Message")));
            callback(null);
            yield break;
        }
        // An unreadable answer gives a null code, which does not equal 200, so it ends as null
        // like a refusal.
        callback(CodeOf(done.Text) == 200 ? done.Text : null);
    }

    /// <summary>
    /// Null stands for both no text and text that does not parse, so a bad answer still reaches the
    /// callback instead of ending the coroutine with an exception.
    /// </summary>
    private static int? CodeOf(string? text)
    {
        try
        {
            return text is null ? null : JsonRecord.FromJson<BaseResponse>(text).code;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error("wfn cloud answer does not read: " + OutsideText.Clean(e.Message));
            return null;
        }
    }

    /// <summary>The text the signature covers: method, Accept, Content-MD5, Content-Type, Date, the four x-ca headers, then the resource.</summary>
    public string StringToSign(string path, Dictionary<string, string> param, string timestamp, string nonce)
    {
        var sb = new StringBuilder();
        sb.Append(method).Append('\n');
        sb.Append(ACCEPT).Append('\n');
        // doPost sets no Content-MD5 and no Date header; each still takes its own line, empty, to
        // keep the later lines in position.
        sb.Append('\n');
        sb.Append(CONTENT_TYPE).Append('\n');
        sb.Append('\n');
        // the signed headers in ordinal order of their names as spelled
        sb.Append("X-Ca-Timestamp:").Append(timestamp).Append('\n');
        sb.Append("x-ca-key:").Append(appKey).Append('\n');
        sb.Append("x-ca-nonce:").Append(nonce).Append('\n');
        sb.Append("x-ca-signature-method:").Append(SIGNATURE_METHOD).Append('\n');
        sb.Append(path).Append('?').Append(dictionaryToStr(Dictionaryorder(param)));
        return sb.ToString();
    }

    /// <summary>
    /// The 32-byte digest becomes 44 Base64 characters.
    /// </summary>
    public string HmacSHA256(string signContent) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(appSecret), Encoding.UTF8.GetBytes(signContent)));

    public static long GetCurrentTimeInMills() => Clock.UtcNow.ToUnixTimeMilliseconds();

    public static Dictionary<string, string> Dictionaryorder(Dictionary<string, string> data)
    {
        var ordered = new Dictionary<string, string>();
        // Ordinal order compares character codes, so capitals come before small letters and the
        // machine's culture has no effect: "name", "idCardNo" becomes "idCardNo", "name".
        foreach (KeyValuePair<string, string> e in data.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            ordered[e.Key] = e.Value;
        }
        return ordered;
    }

    /// <summary>
    /// Pairs come out in the dictionary's own order, so sorting is left to the caller; an empty
    /// dictionary gives an empty string.
    /// </summary>
    public static string dictionaryToStr(Dictionary<string, string> data) =>
        string.Join("&", data.Select(e => e.Key + "=" + e.Value));
}
