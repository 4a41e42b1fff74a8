using Strokeguard.Engine;
using Strokeguard.Sdk.Analytics;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>The first scene: starts the analytics and tracking services, then moves to "Loading" after a second.</summary>
public sealed class Splash : Component
{
    protected override void Awake()
    {
        GameAnalyticsSdk.Initialize();
        QuorvelTracking.Instance.init();
    }

    protected override void Start()
    {
        // the loading scene is built while the title shows, so that its load only wakes it
        SceneManager.PrepareScene("Loading");
        // and the sounds the loading screen's music starts with are read half-way through the title
        Timer.Register(0.5f, SoundManager.LoadClipsAhead, owner: this);
        Timer.Register(1f, () => SceneManager.LoadScene("Loading"), owner: this);
    }
}
