namespace Strokeguard.Game;

/// <summary>The drawing skills besides plain drawing; announced when unlocked, not read by level play.</summary>
public enum HandType
{
    SCALE = 0,
    ICE = 1,
    MOVE = 2,
    DRAW = 3,
}
