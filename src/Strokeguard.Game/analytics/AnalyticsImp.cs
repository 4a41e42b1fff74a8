/*
 * Turns typed event parameters into the string attributes the analytics SDK is given, and sends a
 * registration event through the same path once the player has reached a configured level.
 */
using System.Globalization;
using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game;

/// <summary>The game's door to the mobile analytics service.</summary>
public sealed class AnalyticsImp : Component
{
    protected override void Awake() => Log.Error("wfn versionName:" + Application.Version);

    public static void LogAppEvent(string name, Dictionary<string, object>? parameters = null)
    {
        if (parameters is null || parameters.Count == 0)
        {
            MobileAnalyticsSdk.OnEvent(name);
            return;
        }
        var attrs = new Dictionary<string, string>();
        foreach ((string k, object v) in parameters)
        {
            // Invariant culture keeps numbers alike on every device: 1.5 goes out as "1.5", not
            // "1,5". A null value becomes an empty string.
            attrs[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        }
        MobileAnalyticsSdk.OnEvent(name, attrs);
    }

    /// <summary>The registration event, once per installation, from the level the configuration names.</summary>
    public static void zhuce()
    {
        if (PrefManager.getCurrentLevel() < RemoteConfig.Instance.zhuce_level_count || Settings.GetInt(PrefManager.KEY_ZHUCE_COMPLETE, 0) == 1)
        {
            return;
        }
        // Stored before the event is sent, so a later call returns at the check above even if
        // sending throws.
        Settings.SetInt(PrefManager.KEY_ZHUCE_COMPLETE, 1);
        string userid = Util.GetCurrentTimeInMills().ToString(CultureInfo.InvariantCulture);
        LogAppEvent("__register", new Dictionary<string, object> { ["userid"] = userid });
        Log.Error("wfn 发送注册事件 __register userid:" + userid);
    }
}
