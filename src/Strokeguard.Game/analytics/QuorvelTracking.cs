using Strokeguard.Engine;
using Strokeguard.Sdk.Device;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>Decides when to report the install's activation, its day-1 return and custom events to the maker.</summary>
public sealed class QuorvelTracking : Component
{
    public const int ACTIVATION_CODE = 0;
    public const int RENTENTION_CODE = 6;
    public const int CUSTOM_EVENT_CODE = 25;
    public const string PREF_KEY_TIME_FIRST_ACTIVE = PrefManager.KEY_TRACKING_FIRST_ACTIVE_TIME;
    public const string PREF_KEY_RENTENTION = PrefManager.KEY_TRACKING_RETENTION_PREFIX;

    /// <summary>Android API level from which the Android ID is no longer sent.</summary>
    private const int LastSdkWithAndroidId = 25;

    private static QuorvelTracking? instance;

    static QuorvelTracking() => StaticState.Register(() => instance = null);

    public static QuorvelTracking Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                var go = new GameObject("QuorvelTracking");
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent<QuorvelTracking>();
            }
            return instance;
        }
    }

    /// <summary>The delayed start has run.</summary>
    public bool inited;

    private bool _started;

    /// <summary>Called by the splash: the checks run two seconds later.</summary>
    public void init()
    {
        if (_started)
        {
            // a second splash in one run would start a second resend loop
            Log.Error("wfn tracking already started");
            return;
        }
        _started = true;
        // asked once early so the identifier library is ready by the first report
        getOAID();
        Timer.Register(2f, onInited, owner: this);
    }

    private void onInited()
    {
        inited = true;
        CheckNewUser();
        CheckRetention();
        CacheTask.Instance.startTask();
    }

    public void onCustomEvent() => Quorvel.HttpUtil.Instance.doPostEvent(CUSTOM_EVENT_CODE);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && inited)
        {
            CheckRetention();
        }
    }

    private static void CheckNewUser()
    {
        if (Settings.GetInt(PREF_KEY_TIME_FIRST_ACTIVE, 0) != 0)
        {
            return;
        }
        Settings.SetInt(PREF_KEY_TIME_FIRST_ACTIVE, Util.GetCurrentTimeInDays());
        Quorvel.HttpUtil.Instance.doPostEvent(ACTIVATION_CODE);
    }

    private static void CheckRetention()
    {
        int days = Util.GetCurrentTimeInDays() - Settings.GetInt(PREF_KEY_TIME_FIRST_ACTIVE, 0);
        string key = PREF_KEY_RENTENTION + days.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Settings.GetInt(key, 0) == 1)
        {
            return;
        }
        if (days == 1)
        {
            Quorvel.HttpUtil.Instance.doPostEvent(RENTENTION_CODE);
        }
        Settings.SetInt(key, 1);
    }

    private static IDeviceIdentifiers Device => DesktopDeviceIdentifiers.Service;

    public string getIMEI() => Device.GetIMEI() ?? "";

    public string getOAID() => Device.GetOAID() ?? "";

    public string getAndroidID() => getAndroidSDKVersion() > LastSdkWithAndroidId ? "" : Device.GetAndroidID() ?? "";

    public string getMacAddress() => Device.GetMacAddress() ?? "";

    public int getAndroidSDKVersion() => Device.GetSdkVersion();
}
