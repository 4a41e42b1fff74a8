using System.Collections;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Draws the eye to a button: after <see cref="delay"/> it squeezes and springs back, then again every two seconds.
/// Counted in real time, so it goes on while the game stands still under a dialog or an ad.
/// </summary>
public sealed class ButtonShake : Component
{
    public float delay;

    protected override void Start() => Timer.Register(delay, shakeRewardBtn, useRealTime: true, owner: this);

    public void shakeRewardBtn()
    {
        if (IsAlive)
        {
            StartCoroutine(Pulse());
        }
    }

    private IEnumerator Pulse()
    {
        yield return Squeeze(0.8f, 0.1f);
        yield return Squeeze(1.1f, 0.1f);
        yield return Squeeze(1.0f, 0.067f);
        Timer.Register(2f, shakeRewardBtn, useRealTime: true, owner: this);
    }

    private WaitForSecondsRealtime Squeeze(float scale, float seconds)
    {
        Tween.Scale(Transform, scale, seconds, useRealTime: true, owner: this);
        return new WaitForSecondsRealtime(seconds);
    }
}
