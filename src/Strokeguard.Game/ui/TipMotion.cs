using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The look of a toast tip: hidden in "Idle"; in "Show" it rises and fades in, holds, and fades out again
/// over the state's clip. Real time, so a tip shown while the game is paused still goes away.
/// </summary>
public sealed class TipMotion : Component
{
    public Animator? animator;

    public CanvasGroup? group;

    public RectTransform? panel;

    public float fadeSeconds = 0.25f;

    public float rise = 60f;

    private Vector2 _home;

    private float _inState;

    private int _entered = -1;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (panel is not null)
        {
            _home = panel.AnchoredPosition;
        }
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        if (animator is null)
        {
            return;
        }
        if (animator.History.Count != _entered)
        {
            _entered = animator.History.Count;
            _inState = 0f;
        }
        else
        {
            _inState += Time.UnscaledDeltaTime;
        }
        if (animator.CurrentState != "Show")
        {
            Apply(0f);
            return;
        }
        float length = animator.CurrentClipLength;
        if (_inState >= length)
        {
            // the engine's clock may lag behind in a paused game: end the clip here
            animator.Play("Idle");
            Apply(0f);
            return;
        }
        float fadeIn = Math.Clamp(_inState / fadeSeconds, 0f, 1f);
        float fadeOut = Math.Clamp((length - _inState) / fadeSeconds, 0f, 1f);
        Apply(Tween.Evaluate(Ease.OutQuad, Math.Min(fadeIn, fadeOut)));
    }

    private void Apply(float visible)
    {
        if (group is not null)
        {
            group.Alpha = visible;
            group.BlocksRaycasts = false;
        }
        if (panel is not null)
        {
            panel.AnchoredPosition = _home + new Vector2(0f, rise * visible);
            panel.GameObject.SetActive(visible > 0f);
        }
    }
}
