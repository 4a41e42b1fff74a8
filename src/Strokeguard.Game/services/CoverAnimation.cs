using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The transition cover's look, driven by its animator: "FadeOut" fades the cover in, "Covered" holds it,
/// "FadeIn" fades it away, "Idle" hides it. Counted in real time so a paused game still changes scenes;
/// the end of "FadeOut" tells the manager the screen is covered.
/// </summary>
public sealed class CoverAnimation : Component
{
    public Animator? animator;

    public SceneAnimCoverManager? manager;

    public CanvasGroup? group;

    public GameObject? cover;

    public Transform? spinner;

    public float fadeOutLength = 0.35f;

    public float fadeInLength = 0.35f;

    private string _state = "";

    private float _inState;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (animator is null)
        {
            return;
        }
        if (animator.CurrentState != _state)
        {
            _state = animator.CurrentState;
            _inState = 0f;
        }
        else
        {
            _inState += Time.UnscaledDeltaTime;
        }
        if (_state == "FadeOut" && _inState >= fadeOutLength)
        {
            animator.Play("Covered");
            _state = "Covered";
            _inState = 0f;
            Apply();
            manager?.onFadeOutEnd();
            return;
        }
        if (_state == "FadeIn" && _inState >= fadeInLength)
        {
            animator.Play("Idle");
            _state = "Idle";
            _inState = 0f;
        }
        Apply();
    }

    private void Apply()
    {
        float alpha = _state switch
        {
            "FadeOut" => Tween.Evaluate(Ease.OutQuad, fadeOutLength > 0f ? _inState / fadeOutLength : 1f),
            "Covered" => 1f,
            "FadeIn" => 1f - Tween.Evaluate(Ease.InQuad, fadeInLength > 0f ? _inState / fadeInLength : 1f),
            _ => 0f,
        };
        if (group is not null)
        {
            group.Alpha = alpha;
        }
        cover?.SetActive(alpha > 0f);
        if (spinner is not null)
        {
            spinner.LocalEulerAngles = new Vector3(0f, 0f, -360f * (Time.RealtimeSinceStartup % 1f));
        }
    }
}
