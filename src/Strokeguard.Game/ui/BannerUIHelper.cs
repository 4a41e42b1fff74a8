/*
 * Raises the rectangle's lower edge by the banner's height while the ads manager reports the
 * banner enabled, and shows the banner's background along with it. Start records the original
 * offset, and each later scene load recomputes from it.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Keeps its rectangle clear of the bottom banner: its lower edge rises by the banner's height while the banner is enabled.</summary>
public sealed class BannerUIHelper : Component
{
    public GameObject? bannerBG;

    private Vector2 offsetMin;
    private bool inited;
    private RectTransform? rect;

    protected override void Awake() => SceneManager.Instance.SceneLoaded += OnLevelFinishedLoading;

    protected override void OnDestroy() => SceneManager.Instance.SceneLoaded -= OnLevelFinishedLoading;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        offsetMin = rect?.OffsetMin ?? Vector2.Zero;
        inited = true;
        updateStatus();
    }

    private void OnLevelFinishedLoading(string scene) => updateStatus();

    private void updateStatus()
    {
        if (SceneManager.ActiveScene == "Loading")
        {
            bannerBG?.SetActive(false);
            return;
        }
        // A scene load can come before Start has recorded the offset; Start then runs this method
        // itself.
        if (!inited)
        {
            return;
        }
        AdsManager ads = AdsManager.Instance;
        bool enabled = ads.isbannerEnabled();
        bannerBG?.SetActive(enabled);
        if (rect is not null)
        {
            // Starts from the recorded offset, so repeated calls do not add up: 20 with a banner
            // of 100 stays 120.
            rect.OffsetMin = enabled ? new Vector2(offsetMin.X, offsetMin.Y + ads.getBannerAdaptHeight()) : offsetMin;
        }
    }
}
