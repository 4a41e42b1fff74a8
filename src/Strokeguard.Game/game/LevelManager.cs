using System.Globalization;

namespace Strokeguard.Game;

/// <summary>Turns the stored current level into the level scene to load.</summary>
public sealed class LevelManager
{
    public static readonly LevelManager Instance = new();

    private LevelManager()
    {
    }

    /// <summary>Scene name of a level index under the level order.</summary>
    public static string sceneOfLevel(int level)
    {
        int[] order = LevelServices.getLevelOrder();
        int index = ((level % order.Length) + order.Length) % order.Length;
        return "Level" + order[index].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Loads the stored current level's scene behind the transition cover.</summary>
    public void goToCurrentLevel(bool checkBonus)
    {
        // no level is ever a bonus level: the scene depends on the current level alone
        _ = checkBonus;
        LevelServices.loadSceneCovered(sceneOfLevel(LevelServices.getCurrentLevel()));
    }
}
