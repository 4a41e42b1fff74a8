namespace Strokeguard.Engine;

/// <summary>
/// A scene got ready ahead of its load: its file is read and parsed on a worker, its objects are built asleep on the
/// main thread at the start of a frame once the parse is done, and the load then wakes them instead of building
/// anew. Nothing of a prepared scene wakes, starts or takes part in physics before it is loaded.
/// </summary>
public sealed partial class Runtime
{
    private string? _preparing;
    private Task? _parse;
    private (string Name, SceneData Data, List<GameObject> Built)? _prepared;

    internal void Prepare(string name)
    {
        if (name == _preparing || name == _prepared?.Name)
        {
            return;
        }
        _prepared = null;
        _preparing = name;
        string file;
        try
        {
            file = Content.Resolve(Content.ScenesRoot, name, ".scene");
        }
        catch (ContentPathException)
        {
            // the load says why
            _preparing = null;
            return;
        }
        _parse = ContentStore.ParseAhead(file);
    }

    /// <summary>
    /// Builds a scene asleep now, on the calling thread, for its load to take: a host builds its first scene on a worker
    /// while its window opens, when no frame runs and nothing else uses the engine. Nothing of it runs before the load;
    /// a scene that cannot be built is left to the load, which reports why.
    /// </summary>
    public void BuildAhead(string name)
    {
        try
        {
            (SceneData data, List<GameObject> built) = BuildScene(name);
            _prepared = (name, data, built);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _prepared = null;
        }
    }

    /// <summary>The scene whose objects are built and waiting for its load, or null.</summary>
    internal string? PreparedScene => _prepared?.Name;

    /// <summary>The look (light, sky) the prepared scene will have once loaded, or null.</summary>
    internal SceneSettings? PreparedSceneSettings => _prepared?.Data.Settings;

    // at the start of a frame: builds the scene asleep once its parse is done
    private void BuildPrepared()
    {
        if (_preparing is not { } name || _parse is not { IsCompleted: true })
        {
            return;
        }
        _preparing = null;
        _parse = null;
        try
        {
            (SceneData data, List<GameObject> built) = BuildScene(name);
            _prepared = (name, data, built);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the load builds it again and reports what is wrong
            return;
        }
        Scenes.NotifyPrepared(name, _prepared.Value.Built);
    }

    // a scene's objects, built asleep
    private (SceneData Data, List<GameObject> Built) BuildScene(string name)
    {
        SceneData data = Content.LoadScene(name);
        return (data, ObjectBuilder.Build(this, data.Objects, parent: null, isTemplate: true, data.Source));
    }

    // the prepared build of this scene, taken for its load (any other is dropped)
    private (SceneData Data, List<GameObject> Built)? TakePrepared(string name)
    {
        (string Name, SceneData Data, List<GameObject> Built)? p = _prepared;
        _prepared = null;
        if (_preparing == name)
        {
            _preparing = null;
            _parse = null;
        }
        return p is { } ready && ready.Name == name ? (ready.Data, ready.Built) : null;
    }
}
