using System.Collections;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>Fetches a URL with a real-time limit and reports exactly once, on the game loop.</summary>
public sealed class NetManager : Component
{
    private static NetManager? instance;

    static NetManager() => StaticState.Register(() => instance = null);

    public static NetManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                var go = new GameObject("NetManager");
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<NetManager>();
            }
            return instance;
        }
    }

    /// <summary>Requests still in flight, answered or not (a timed-out one stays until its request ends).</summary>
    public int activeLoads { get; private set; }

    /// <summary>Largest document taken: the configuration is a few hundred bytes; anything near this is not ours.</summary>
    public const long MAX_RESPONSE_BYTES = ResponseLimit.Document;

    public void loadUrl(string url, int timeout, Action<string?> finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        activeLoads++;
        StartCoroutine(load(url, timeout, finish));
    }

    private IEnumerator load(string url, int timeout, Action<string?> finish)
    {
        bool timedOut = false;
        Timer timer = Timer.Register(timeout, () =>
        {
            timedOut = true;
            Log.Error("wfn 数据加载超时:url:" + forLog(url));
            finish(null);
        }, useRealTime: true, owner: this);

        WebRequest? done = null;
        WebRequest request = WebRequest.Get(url);
        request.TimeoutSeconds = timeout;
        request.MaxResponseBytes = MAX_RESPONSE_BYTES;
        request.Send(r => done = r);
        yield return new WaitUntil(() => done is not null);
        activeLoads--;

        if (timedOut)
        {
            yield break;
        }
        timer.Cancel();
        if (done!.Error is not null)
        {
            Log.Error("wfn 数据加载失败:url:" + forLog(url) + "\n error:" + scrub(done.Error, url));
            finish(null);
        }
        else
        {
            finish(done.Text ?? "");
        }
    }

    /// <summary>A platform error text as it may be logged: no address of any server (the configured one or another), no control characters, cut short.</summary>
    public static string scrub(string text, string url) =>
        OutsideText.Error(Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && u.Host.Length > 0
            ? text.Replace(u.Authority, OutsideText.Server, StringComparison.OrdinalIgnoreCase).Replace(u.Host, OutsideText.Server, StringComparison.OrdinalIgnoreCase)
            : text);

    /// <summary>A URL as it may be logged: server addresses are configuration and stay out of the log; a long one is cut.</summary>
    public static string forLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? OutsideText.Clean(u.PathAndQuery) : "(invalid address)";
}
