using System.Text;
using Strokeguard.Engine;
using ThirdInnerSdk;

namespace Velkar;

/// <summary>
/// The partner's identity-check client: compact JSON, encrypted and sent as Base64, the encrypted answer read back.
/// Every call ends in exactly one <c>onFinish</c>, on the game loop.
/// </summary>
public static class WebRequestUtil
{
    public const int TIMEOUT_SECONDS = 4;

    /// <summary>The partner answers with a short encrypted JSON text.</summary>
    public const long MAX_RESPONSE_BYTES = 64 * 1024;

    public static void PostShiming(string url, string idCard, string name, Action<bool, string?> onFinish)
    {
        var info = new PostCardInfo { pkg = Application.Identifier, idCard = idCard ?? "", name = name ?? "" };
        PostJson(url, JsonRecord.ToJson(info, indented: false, plainUnicode: true), onFinish);
    }

    public static void PostIP(string url, Action<bool, string?> onFinish)
    {
        var info = new PostIPInfo { pkg = Application.Identifier };
        PostJson(url, JsonRecord.ToJson(info, indented: false, plainUnicode: true), onFinish);
    }

    public static void PostJson(string url, string postData, Action<bool, string?> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        if (!AesUtil.isConfigured)
        {
            Log.Error("wfn partner identity service: no pass phrase or IV configured, nothing sent");
            onFinish(false, null);
            return;
        }
        string body = AesUtil.encryptWithAES(postData) ?? "";
        // the partner reads the bare Base64 text: no content type
        WebRequest request = WebRequest.Post(url ?? "", Encoding.UTF8.GetBytes(body), contentType: null);
        request.TimeoutSeconds = TIMEOUT_SECONDS;
        request.MaxResponseBytes = MAX_RESPONSE_BYTES;
        SendRequest(request, done =>
        {
            if (done is null)
            {
                onFinish(false, null);
                return;
            }
            // the answer is the Base64 text as a JSON string
            string answer = (done.Text ?? "").Replace("\"", "", StringComparison.Ordinal);
            onFinish(true, AesUtil.decryptWithAES(answer));
        });
    }

    public static void SendRequest(WebRequest? request, Action<WebRequest?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (request is null || string.IsNullOrEmpty(request.Url))
        {
            callback(null);
            return;
        }
        try
        {
            request.Send(done => callback(done.Error is null && !done.IsHttpError && !done.IsNetworkError ? done : null));
        }
        catch (InvalidOperationException e)
        {
            Log.Error("wfn partner request not sent: " + e.Message);
            callback(null);
        }
    }
}
