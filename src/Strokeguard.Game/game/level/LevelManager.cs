namespace Strokeguard.Game;

/// <summary>Turns the stored current level into the level scene to load.</summary>
public sealed class LevelManager
{
    public static readonly LevelManager Instance = new();

    private LevelManager()
    {
    }

    /// <summary>Loads the stored current level's scene behind the transition cover.</summary>
    public void goToCurrentLevel(bool checkBonus)
    {
        // no level is ever a bonus level: the scene depends on the current level alone
        _ = checkBonus;
        SceneAnimCoverManager.Instance.LoadScene(RemoteConfig.Instance.getLevelSceneName(PrefManager.getCurrentLevel()));
    }
}
