namespace Strokeguard.Game;

/// <summary>Plays the click sound.</summary>
public sealed class ButtonSound : ButtonBase
{
    public override void OnClick() => SoundManager.Instance.playSound(SoundManager.Sound.button);
}
