using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Base of the reusable buttons: its own UI button's click calls <see cref="OnClick"/>.</summary>
public class ButtonBase : Component
{
    protected Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(OnClick);
    }

    public virtual void OnClick()
    {
    }
}
