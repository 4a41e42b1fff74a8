using System.Collections;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Removes its object a while after it first shows up in the scene.</summary>
public sealed class DestroyOnTime : Component
{
    public float time;
    public bool inDependenceTimeScale;

    protected override void Start() => StartCoroutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return inDependenceTimeScale ? new WaitForSecondsRealtime(time) : new WaitForSeconds(time);
        GameObject.Destroy(GameObject);
    }
}
