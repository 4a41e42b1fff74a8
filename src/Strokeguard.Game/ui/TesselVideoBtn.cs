using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A rewarded-video button that asks for its tag's video, or shows the no-video tip when none is ready. The dialog owning the tag pays.</summary>
public sealed class TesselVideoBtn : Component
{
    public string videoFrom = "";

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(onClick);

    public void onClick()
    {
        AdsManager ads = AdsManager.Instance;
        if (ads.isRewardVideoReady())
        {
            ads.showRewardVideo(videoFrom);
        }
        else
        {
            NoAdsTips.Instance.show();
        }
    }
}
