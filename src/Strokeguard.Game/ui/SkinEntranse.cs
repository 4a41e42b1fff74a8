using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>On the gallery's entrance button: plays "show" while a random draw is affordable, "hide" otherwise.</summary>
public sealed class SkinEntranse : Component
{
    public Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_UNLOCKED, onCoinUpdate);
        MessageManager.instance.Subscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);
    }

    protected override void OnDestroy()
    {
        MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_UNLOCKED, onCoinUpdate);
        MessageManager.instance.Unsubscribe(MessageManager.Event.COIN_UPDATE, onCoinUpdate);
    }

    protected override void Start() => onCoinUpdate();

    public void onCoinUpdate()
    {
        bool affordable = PrefManager.getcoin() >= DialogPens.UNLOCK_COIN && BrushManager.Instance.hasLockedNormalBrush();
        // only the latest wish counts: a trigger left from an earlier call would undo it a frame later
        animator?.ResetTrigger(affordable ? "hide" : "show");
        animator?.SetTrigger(affordable ? "show" : "hide");
    }
}
