using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The real-name authentication gate of the loading scene.
/// PLACEHOLDER until the authentication flow lands: it lets every player in and runs the continuation at once;
/// the privacy agreement, registration and play-time rules replace this body.
/// </summary>
public sealed class CNAuthManager : Component
{
    public void DoProgress2(bool isForceShiming, string[]? fangjia, string[]? shimingCity, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _ = isForceShiming;
        _ = fangjia;
        _ = shimingCity;
        onComplete();
    }
}
