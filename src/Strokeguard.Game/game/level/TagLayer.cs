/*
 * Names that code compares with or looks up at run time, so each string must match the scene data
 * exactly, including case: the NoDraw tag and layer share a spelling, while "Man" and "MAN"
 * differ.
 */
namespace Strokeguard.Game;

/// <summary>Tags and layers the level scenes rely on.</summary>
public static class TagLayer
{
    public const string TAG_DOOR = "Door";
    public const string TAG_MAN = "Man";
    public const string TAG_ENEMY = "Enemy";
    public const string TAG_NODRAW = "NoDraw";
    public const string TAG_GUIDE = "Guide";
    public const string TAG_GROUND = "Ground";

    public const string LAYER_DEFAULT = "Default";
    public const string LAYER_BODY = "BODY";
    public const string LAYER_DRAW = "DRAW";
    public const string LAYER_NODRAW = "NoDraw";
    public const string LAYER_MAN = "MAN";
    public const string LAYER_ENEMY = "ENEMY";
    public const string LAYER_GIRL = "Girl";
}
