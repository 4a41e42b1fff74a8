using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Shows the 16+ age-rating badge when the loading scene is made.</summary>
public sealed class TestAuth : Component
{
    public CNAuthManager? cNAuthManager;

    protected override void Awake() => cNAuthManager?.setCADPA(CNAuthManager.CADPA.sixteen);
}
