using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Base of every pop-up window: shows itself with the animator's "show" trigger (once, from "Idle"),
/// closes with "hide" and is destroyed when the hide clip has played, counted in real time.
/// </summary>
public class Dialog : Component
{
    public Animator? anim;

    public AnimationClip? hidingAnimation;

    public Action<Dialog>? onDialogOpened;

    public Action<Dialog>? onDialogClosed;

    public Action? onDialogCompleteClosed;

    public DialogType dialogType;

    public bool closeOnBack = true;

    public string from = "";

    private bool showedAnim;

    // a close already waiting for its hide clip; a second close does not wait again
    private Timer? _hideTimer;

    protected override void Awake()
    {
        if (anim is null)
        {
            anim = GetComponent<Animator>();
        }
    }

    protected override void Start() => onDialogCompleteClosed += OnDialogCompleteClosed;

    protected override void Update()
    {
        if (closeOnBack && Input.BackPressed && DialogController.instance is { } dc && dc.isTopDialog(dialogType))
        {
            OnBackPressed();
        }
    }

    public virtual void Show()
    {
        GameObject.SetActive(true);
        if (anim is not null && IsIdle() && !showedAnim)
        {
            showedAnim = true;
            anim.SetTrigger("show");
            SoundManager.Instance.playSound(SoundManager.Sound.dialog_open);
            onDialogOpened?.Invoke(this);
        }
    }

    public virtual void OnBackPressed() => Close();

    public virtual void Close()
    {
        if (_hideTimer is null && IsAlive && !GameObject.IsDestroyed)
        {
            SoundManager.Instance.playSound(SoundManager.Sound.dialog_close);
        }
        if (anim is not null && IsIdle() && hidingAnimation is not null && _hideTimer is null && IsAlive)
        {
            anim.SetTrigger("hide");
            _hideTimer = Timer.Register(hidingAnimation.length, DoClose, useRealTime: true);
        }
        else
        {
            DoClose();
        }
        onDialogClosed?.Invoke(this);
    }

    public virtual void DoClose()
    {
        if (GameObject is null || GameObject.IsDestroyed)
        {
            return;
        }
        Destroy(GameObject);
        onDialogCompleteClosed?.Invoke();
    }

    public virtual void OnDialogCompleteClosed() => onDialogCompleteClosed -= OnDialogCompleteClosed;

    public void Hide() => GameObject.SetActive(false);

    public bool IsIdle() => anim is not null && anim.CurrentState == "Idle";

    /// <summary>Whether the show trigger was set on this instance (the show clip plays once).</summary>
    internal bool ShowedAnim => showedAnim;

    /// <summary>The canvas sorting order of this dialog (0 without a canvas).</summary>
    internal int SortingOrder
    {
        get => GetComponent<Canvas>()?.SortingOrder ?? 0;
        set
        {
            if (GetComponent<Canvas>() is { } c)
            {
                c.SortingOrder = value;
            }
        }
    }
}
