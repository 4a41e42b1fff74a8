using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The show and hide motion of a dialog, driven by its animator's state: the panel pops in from a smaller
/// scale while the dialog fades in ("Show"), and shrinks and fades out ("Hide"); "Idle" rests at full size.
/// </summary>
public sealed class PopupMotion : Component
{
    public Animator? animator;

    public Transform? panel;

    public CanvasGroup? group;

    public float shownFrom = 0.6f;

    public float hiddenTo = 0.8f;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        group ??= GetComponent<CanvasGroup>();
        // out of sight until its first late update decides: a dialog is never seen as its bare template
        Set(shownFrom, 0f);
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (animator is null)
        {
            return;
        }
        float u = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        (float scale, float alpha) = animator.CurrentState switch
        {
            "Show" => (shownFrom + ((1f - shownFrom) * Tween.Evaluate(Ease.OutBack, u)), Tween.Evaluate(Ease.OutQuad, Math.Min(1f, u * 2f))),
            "Hide" => (1f + ((hiddenTo - 1f) * Tween.Evaluate(Ease.InQuad, u)), 1f - Tween.Evaluate(Ease.InQuad, u)),
            // asked to show but not yet moving: stay out of sight for that one frame
            _ when animator.IsTriggerSet("show") => (shownFrom, 0f),
            _ => (1f, 1f),
        };
        Set(scale, alpha);
    }

    private void Set(float scale, float alpha)
    {
        if (panel is not null)
        {
            panel.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }
}
