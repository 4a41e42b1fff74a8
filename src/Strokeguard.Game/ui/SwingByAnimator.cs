using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Slides a UI element to and fro between two horizontal offsets, following its animator's state time:
/// disabling the animator freezes it where it stands.
/// </summary>
public sealed class SwingByAnimator : Component
{
    public Animator? animator;

    public float fromX = -400f;

    public float toX = 400f;

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        animator ??= GetComponent<Animator>();
    }

    protected override void LateUpdate()
    {
        if (_rect is null || animator is null || !animator.Enabled)
        {
            return;
        }
        float length = animator.CurrentClipLength > 0f ? animator.CurrentClipLength : 1f;
        // one clip is a full swing, left to right and back, eased at both ends
        float u = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * animator.StateTime / length));
        _rect.AnchoredPosition = _rect.AnchoredPosition with { X = fromX + ((toX - fromX) * u) };
    }
}
