using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Shows the picture of the character being worn (the gallery entrance wears it too).</summary>
public sealed class WornBrushIcon : Component
{
    public Image? icon;

    protected override void Awake()
    {
        icon ??= GetComponent<Image>();
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_CHANGE, Refresh);
    }

    protected override void OnDestroy() => MessageManager.instance.Unsubscribe(MessageManager.Event.BRUSH_CHANGE, Refresh);

    protected override void Start() => Refresh();

    private void Refresh() => BrushTiles.ShowPicture(icon, PrefManager.getCurrentBrush());
}
