using System.Collections;
using System.Globalization;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Quorvel;

/// <summary>Builds a tracking report and posts it to the maker's endpoint; the cache hears how it went.</summary>
public sealed class HttpUtil
{
    public const string PATH = "/ocean/activate-convert";
    public const int TIMEOUT_SECONDS = 4;

    /// <summary>The tracking endpoint answers with a few bytes of status.</summary>
    public const long MAX_RESPONSE_BYTES = 64 * 1024;

    public static HttpUtil Instance { get; } = new();

    public string method = "POST";

    /// <summary>The endpoint: the tracking server of this installation's configuration and the fixed path.</summary>
    public static string Url => GameConfig.Current.trackingBaseUrl.TrimEnd('/') + PATH;

    public void doPostEvent(int eventType)
    {
        QuorvelTracking tracking = QuorvelTracking.Instance;
        var data = new RequestData
        {
            bundle_id = Application.Identifier ?? "",
            event_type = eventType,
            imei = tracking.getIMEI(),
            oaid = tracking.getOAID(),
            android_id = tracking.getAndroidID(),
            mac = tracking.getMacAddress(),
        };
        tracking.StartCoroutine(Post(data));
    }

    /// <summary>The exact body of a report.</summary>
    public static string ToJson(RequestData data) => JsonRecord.ToJson(data);

    private IEnumerator Post(RequestData data)
    {
        string target = Url;
        WebRequest request = WebRequest.Post(target, ToJson(data), "application/json; charset=UTF-8");
        request.TimeoutSeconds = TIMEOUT_SECONDS;
        request.MaxResponseBytes = MAX_RESPONSE_BYTES;
        request.SetRequestHeader("HTTPMethod", method);
        request.SetRequestHeader("Accept", "application/json; charset=utf-8");
        request.SetRequestHeader("Content-Type", "application/json; charset=UTF-8");
        WebRequest? done = null;
        request.Send(r => done = r);
        yield return new WaitUntil(() => done is not null);

        if (done!.Error is not null)
        {
            // the server's address is configuration and stays out of the log
            Log.Error("wfn post error:" + NetManager.scrub(done.Error, target) + "  =====error content:" + OutsideText.Clean(done.Text));
            CacheTask.Instance.onPostResult(data.event_type, false);
        }
        else
        {
            Log.Error("wfn post success:" + data.event_type.ToString(CultureInfo.InvariantCulture));
            CacheTask.Instance.onPostResult(data.event_type, true);
        }
    }
}
