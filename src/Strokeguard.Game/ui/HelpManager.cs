/*
 * Copies the remote setting into a static flag on waking and again after each completed fetch; its
 * object outlives scene loads, so later fetches still reach it.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The master ad switch: the engine's remote setting "ads", on when the key is absent.</summary>
public sealed class HelpManager : Component
{
    public static bool adsEnabled { get; set; } = true;

    /// <summary>
    /// Turns the flag back on when static state is reset, so an earlier value does not linger.
    /// </summary>
    static HelpManager() => StaticState.Register(() => adsEnabled = true);

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        updateAdsStatus();
        RemoteSettings.Completed += HandleRemoteSettings;
    }

    protected override void OnDestroy() => RemoteSettings.Completed -= HandleRemoteSettings;

    private static void updateAdsStatus() => adsEnabled = RemoteSettings.GetBool("ads", true);

    private void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse) => updateAdsStatus();
}
