namespace Strokeguard.Game;

/// <summary>The switch of the stored vibration setting (a short screen shake on the desktop).</summary>
public sealed class ButtonToggleVibrate : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        IsOn = PrefManager.isVibrateEnable();
    }

    public override void onToggle() => PrefManager.setVibrateEnable(IsOn);
}
