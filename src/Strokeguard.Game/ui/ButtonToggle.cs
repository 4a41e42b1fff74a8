using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A two-state button whose picture shows its state. Setting <see cref="IsOn"/> only changes the picture; a click
/// (or <see cref="Toggle"/>) also runs <see cref="onToggle"/>, where subclasses store the setting.
/// </summary>
public class ButtonToggle : ButtonBase
{
    public Sprite? on;

    public Sprite? off;

    private bool isOn;

    private Image? img;

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            UpdateButtons();
        }
    }

    protected override void Start() => img = GetComponent<Image>();

    public override void OnClick() => Toggle();

    public void Toggle()
    {
        isOn = !isOn;
        UpdateButtons();
        onToggle();
    }

    public void UpdateButtons()
    {
        // a state set before the start hook still shows once the image is known
        img ??= GetComponent<Image>();
        if (img is not null)
        {
            img.Sprite = isOn ? on : off;
        }
    }

    public virtual void onToggle()
    {
    }
}
