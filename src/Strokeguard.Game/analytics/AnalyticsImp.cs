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
            AnalyticsRecorder.Record("mobile", name);
            return;
        }
        var attrs = new Dictionary<string, string>();
        foreach ((string k, object v) in parameters)
        {
            attrs[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        }
        AnalyticsRecorder.Record("mobile", name, attrs);
    }
}
