using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Hides its object a while after every time it is shown.</summary>
public sealed class DisableOnTime : Component
{
    public float time;
    public bool inDependenceTimeScale;

    protected override void OnEnable() => StartCoroutine(DisableLater());

    private IEnumerator DisableLater()
    {
        yield return inDependenceTimeScale ? new WaitForSecondsRealtime(time) : new WaitForSeconds(time);
        GameObject.SetActive(false);
    }
}
