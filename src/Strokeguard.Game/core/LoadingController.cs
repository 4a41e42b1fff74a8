using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// The loading scene: records a first start or a new version, fetches the remote configuration while showing
/// for at least a second, hands over to the authentication gate and then enters the level of the stored current level.
/// </summary>
public sealed class LoadingController : BaseController
{
    public CNAuthManager? cNAuthManager;

    public int eventCount = 2;

    public int eventFinishCount;

    protected override void Awake()
    {
        base.Awake();
        Time.TargetFrameRate = 60;
        Input.MultiTouchEnabled = false;
    }

    protected override void Start()
    {
        checkVersion();
        // the first level is built while the loading screen waits, so that its load only wakes it
        SceneManager.PrepareScene(firstLevelScene());
        Timer.Register(1f, complete, owner: this);
        if (!Application.InternetReachable)
        {
            Log.Error("wfn 无网络,不加载云配");
            complete();
            return;
        }
        RemoteConfigFetch.Fetch(complete);
    }

    private static void checkVersion()
    {
        string version = Settings.GetString(PrefManager.KEY_VERSION, "");
        if (version.Length == 0)
        {
            PrefManager.setUserInstallTime();
            Settings.SetString(PrefManager.KEY_VERSION, Application.Version);
        }
        else if (version != Application.Version)
        {
            Settings.SetString(PrefManager.KEY_VERSION, Application.Version);
        }
    }

    public void complete()
    {
        eventFinishCount++;
        // a fetched level order may name another first level
        SceneManager.PrepareScene(firstLevelScene());
        if (eventFinishCount < eventCount)
        {
            return;
        }
        if (cNAuthManager is null)
        {
            Log.Error("wfn 加载场景缺少实名认证组件, 无法开始游戏");
            return;
        }
        RemoteConfig config = RemoteConfig.Instance;
        cNAuthManager.DoProgress2(config.isForceShiming != 0, config.fangjia, config.shimingCity, startGame);
    }

    public void startGame()
    {
        LocalizationManager.Instance.init();
        AdsManager.Instance.check();
        SceneManager.LoadScene(firstLevelScene());
    }

    private static string firstLevelScene() => RemoteConfig.Instance.getLevelSceneName(PrefManager.getCurrentLevel());
}
