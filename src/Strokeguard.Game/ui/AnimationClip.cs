namespace Strokeguard.Game;

/// <summary>An animation clip as the dialogs need it: a name and a length in seconds.</summary>
public sealed class AnimationClip
{
    public string name = "";

    public float length;
}
