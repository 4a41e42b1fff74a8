namespace Strokeguard.Engine;

/// <summary>The scene graph of one runtime: the loaded scene's roots, the persistent roots, and scene loading.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<GameObject> _sceneRoots = [];
    private readonly List<GameObject> _persistentRoots = [];

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Raised after a scene was loaded and woken, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Listeners of the scene events (loaded and prepared): objects of a scene that subscribe must leave with it.</summary>
    internal int ListenerCount => (SceneLoaded?.GetInvocationList().Length ?? 0) + (ScenePrepared?.GetInvocationList().Length ?? 0);

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The scene asked for, loaded at the end of this frame.</summary>
    public string? PendingScene { get; private set; }

    /// <summary>Roots of the loaded scene.</summary>
    public IReadOnlyList<GameObject> SceneRoots => _sceneRoots;

    /// <summary>Roots that survive scene loads.</summary>
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>The scene manager of the running engine.</summary>
    public static SceneManager Instance => Runtime.Current?.Scenes ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>Loads a scene by name at the end of the frame, replacing the current one.</summary>
    public static void LoadScene(string name) => Instance.RequestLoad(name);

    /// <summary>Name of the running engine's active scene.</summary>
    public static string ActiveScene => Instance.ActiveSceneName;

    /// <summary>
    /// Gets a scene ready for a load to come (its file parsed on a worker, its objects built asleep at the start of a
    /// later frame), so that the load only wakes it. Nothing of it runs before it is loaded; asking for another scene,
    /// or loading another, drops it. A scene that cannot be prepared is loaded as usual, its faults reported then.
    /// </summary>
    public static void PrepareScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Instance._runtime.Prepare(name);
    }

    /// <summary>The scene whose objects are built and waiting for their load, or null.</summary>
    public string? PreparedScene => _runtime.PreparedScene;

    /// <summary>The look (light, sky) of the prepared scene, for a host that draws it once ahead; null when none is prepared.</summary>
    public SceneSettings? PreparedSceneSettings => _runtime.PreparedSceneSettings;

    /// <summary>Raised when a scene's objects have been built asleep ahead of its load, with its name and roots (hosts
    /// get their drawing ready: pictures, glyphs).</summary>
    public event Action<string, IReadOnlyList<GameObject>>? ScenePrepared;

    internal void NotifyPrepared(string name, IReadOnlyList<GameObject> roots)
    {
        try
        {
            ScenePrepared?.Invoke(name, roots);
        }
        catch (Exception e)
        {
            Log.Error($"Scene-prepared listener failed: {e}");
        }
    }

    /// <summary>Asks for a scene; the last request of a frame wins.</summary>
    public void RequestLoad(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        PendingScene = name;
    }

    internal void AddRoot(GameObject obj)
    {
        if (obj.IsPersistent)
        {
            _persistentRoots.Add(obj);
        }
        else
        {
            _sceneRoots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj)
    {
        _sceneRoots.Remove(obj);
        _persistentRoots.Remove(obj);
    }

    internal void OnParentChanged(GameObject obj)
    {
        RemoveRoot(obj);
        if (obj.Transform.Parent is null)
        {
            AddRoot(obj);
        }
        else
        {
            SetPersistent(obj, obj.Transform.Parent.GameObject.IsPersistent);
        }
    }

    internal void MakePersistent(GameObject obj)
    {
        GameObject root = obj;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.GameObject;
        }
        if (root.IsPersistent)
        {
            return;
        }
        _sceneRoots.Remove(root);
        SetPersistent(root, true);
        _persistentRoots.Add(root);
    }

    internal static void MarkPersistentTree(GameObject obj) => SetPersistent(obj, true);

    private static void SetPersistent(GameObject obj, bool value)
    {
        obj.IsPersistent = value;
        foreach (Transform c in obj.Transform.Children)
        {
            SetPersistent(c.GameObject, value);
        }
    }

    /// <summary>Every object, depth first: the scene's roots then the persistent ones.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (GameObject r in _sceneRoots.ToArray())
        {
            foreach (GameObject o in Walk(r, includeInactive: true))
            {
                yield return o;
            }
        }
        foreach (GameObject r in _persistentRoots.ToArray())
        {
            foreach (GameObject o in Walk(r, includeInactive: true))
            {
                yield return o;
            }
        }
    }

    /// <summary>Every object active in the hierarchy, in scene order.</summary>
    public IEnumerable<GameObject> AllActiveObjects()
    {
        foreach (GameObject r in _sceneRoots.ToArray())
        {
            foreach (GameObject o in Walk(r, includeInactive: false))
            {
                yield return o;
            }
        }
        foreach (GameObject r in _persistentRoots.ToArray())
        {
            foreach (GameObject o in Walk(r, includeInactive: false))
            {
                yield return o;
            }
        }
    }

    internal IEnumerable<T> FindComponents<T>(bool includeInactive)
        where T : class
    {
        IEnumerable<GameObject> objs = includeInactive ? AllObjects() : AllActiveObjects();
        foreach (GameObject o in objs)
        {
            foreach (Component c in o.Components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
                {
                    yield return t;
                }
            }
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject root, bool includeInactive)
    {
        if (root.IsDestroyed || (!includeInactive && !root.ActiveSelf))
        {
            yield break;
        }
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            GameObject o = stack.Pop();
            yield return o;
            IReadOnlyList<Transform> ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                GameObject c = ch[i].GameObject;
                if (!c.IsDestroyed && (includeInactive || c.ActiveSelf))
                {
                    stack.Push(c);
                }
            }
        }
    }

    internal string? TakePending()
    {
        string? p = PendingScene;
        PendingScene = null;
        return p;
    }

    /// <summary>Scenes loaded so far (a reload of the same name counts too).</summary>
    public int LoadCount { get; private set; }

    internal void CompleteLoad(string name)
    {
        ActiveSceneName = name;
        LoadCount++;
        try
        {
            SceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error($"Scene-loaded listener failed: {e}");
        }
    }

    internal List<GameObject> TakeSceneRoots()
    {
        List<GameObject> roots = [.. _sceneRoots];
        return roots;
    }

    internal void ClearAll()
    {
        _sceneRoots.Clear();
        _persistentRoots.Clear();
        ActiveSceneName = "";
        PendingScene = null;
    }

    internal Runtime Runtime => _runtime;
}
