using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The start-up fetch of the remote configuration: live at once and cached when it parses.</summary>
public static class RemoteConfigFetch
{
    /// <summary>The document's address on a server: a fresh seed each time, so no cache on the way answers it.</summary>
    public static string BuildUrl(string baseAddress) =>
        baseAddress.TrimEnd('/') + RemoteConfig.REMOTE_CONFIG_PATH + "?seed=" + Random.Shared.Next(0, 10000000);

    /// <summary>
    /// Fetches from the configured server (4 s limit) and calls <paramref name="done"/> exactly once, whatever
    /// happens. With no server configured the cached or default configuration stays and the log says so.
    /// </summary>
    public static void Fetch(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        string baseAddress = GameConfig.Current.remoteConfigBaseUrl;
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            Log.Error("wfn 未设置云配地址: 使用缓存或默认的云端配置");
            done();
            return;
        }
        string url = BuildUrl(baseAddress);
        Log.Error("wfn 云配地址:" + NetManager.forLog(url));
        NetManager.Instance.loadUrl(url, RemoteConfig.FETCH_TIMEOUT_SECONDS, result =>
        {
            onRemoteConfig(result);
            done();
        });
    }

    public static void onRemoteConfig(string? result)
    {
        if (result is null)
        {
            return;
        }
        RemoteConfig parsed;
        try
        {
            parsed = RemoteConfig.parse(result);
        }
        catch (FormatException)
        {
            // not a document: the live record and the cache stay as they were
            return;
        }
        RemoteConfig.Instance = parsed;
        FileHelper.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, result);
        Log.Error("wfn 云端配置数据更新成功");
    }
}
