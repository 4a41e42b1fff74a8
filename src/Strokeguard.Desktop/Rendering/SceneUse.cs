namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Which cached things the last two scenes used: at a scene change, the ones neither used are handed back to be
/// freed. Two scenes, so that a level's pictures and text sizes outlive the loading scene between two levels.
/// </summary>
internal sealed class SceneUse<TKey>
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> _lastScene = [];
    private readonly List<TKey> _stale = [];
    private int _scene;

    /// <summary>The thing is used in the scene showing now.</summary>
    public void Touch(TKey key) => _lastScene[key] = _scene;

    /// <summary>A new scene is showing: the things the last two scenes did not use, now forgotten (the list is reused).</summary>
    public IReadOnlyList<TKey> SceneChanged()
    {
        _stale.Clear();
        foreach ((TKey key, int scene) in _lastScene)
        {
            if (scene < _scene - 1)
            {
                _stale.Add(key);
            }
        }
        foreach (TKey key in _stale)
        {
            _lastScene.Remove(key);
        }
        _scene++;
        return _stale;
    }
}
