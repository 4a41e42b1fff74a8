namespace Strokeguard.Game;

/// <summary>The switch of the stored sound effects setting.</summary>
public sealed class ButtonToggleSound : ButtonToggle
{
    protected override void Start()
    {
        base.Start();
        IsOn = PrefManager.isSoundEnable();
    }

    public override void onToggle() => PrefManager.setSoundEnable(IsOn);
}
