using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The look of the gallery's entrance button by its animator's state: "Show" bounces it and lights its badge
/// (a draw is affordable), any other state rests it at full size with the badge off.
/// </summary>
public sealed class EntranceMotion : Component
{
    public Animator? animator;

    public GameObject? badge;

    public float bounce = 0.08f;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        bool shown = animator?.CurrentState == "Show";
        badge?.SetActive(shown);
        float length = animator is { CurrentClipLength: > 0f } a ? a.CurrentClipLength : 1f;
        float s = shown ? 1f + (bounce * MathF.Abs(MathF.Sin(MathF.PI * animator!.StateTime / length))) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
