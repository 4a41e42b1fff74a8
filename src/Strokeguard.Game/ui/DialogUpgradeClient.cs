using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Offers a newer version of the game: the upgrade button opens the store page, the decline button closes and goes
/// on. A forced upgrade has no close button. The page is the opener's, else the configured store address.
/// </summary>
public sealed class DialogUpgradeClient : Dialog
{
    public string url = "";

    public bool forceUpgrade;

    public Action? onFinish;

    public GameObject? topClose;

    protected override void Start()
    {
        base.Start();
        topClose?.SetActive(!forceUpgrade);
    }

    public void onClick()
    {
        string page = url.Length > 0 ? url : GameConfig.Current.storeUrl;
        if (page.Length == 0)
        {
            Log.Error("wfn no store page is configured for the upgrade");
            return;
        }
        Application.OpenURL(page);
    }

    public void noUpgrade()
    {
        Close();
        onFinish?.Invoke();
    }
}
