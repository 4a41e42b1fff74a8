namespace Strokeguard.Game;

/// <summary>The switch of the stored background music setting.</summary>
public sealed class ButtonToggleBgMusic : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        IsOn = PrefManager.isBgMusiceEnable();
    }

    public override void onToggle() => PrefManager.setBgMusiceEnable(IsOn);
}
