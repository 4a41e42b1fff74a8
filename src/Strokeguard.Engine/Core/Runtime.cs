namespace Strokeguard.Engine;

/// <summary>
/// One running engine: the scene graph, clocks, timers, tweens, physics, content, input and the host's services.
/// The host (desktop window or headless test host) creates it and calls <see cref="Step"/> once a frame.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private bool _componentsDirty;

    /// <summary>Creates a runtime and makes it the current one.</summary>
    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Scenes = new SceneManager(this);
        Content = new ContentStore(options.ContentRoot);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        WallClock = options.Clock ?? new SystemClock();
        Settings = options.Settings ?? new MemorySettingsStore();
        LoadLayers(Path.Combine(options.ContentRoot, "Layers.json"));
        SortingLayers.Load(Path.Combine(options.ContentRoot, "SortingLayers.json"));
        Current = this;
    }

    /// <summary>The runtime of this process (tests replace it between cases).</summary>
    public static Runtime? Current { get; private set; }

    /// <summary>What the host gave.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The scene graph.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Frame and physics clock.</summary>
    public GameClock Clock { get; } = new();

    /// <summary>Wall clock (local dates).</summary>
    public IClock WallClock { get; }

    /// <summary>One-shot timers.</summary>
    public TimerScheduler Timers { get; } = new();

    /// <summary>Float tweens.</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>Callbacks queued from other threads.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>Scenes, templates and resources under content/.</summary>
    public ContentStore Content { get; }

    /// <summary>Rigid bodies and colliders.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Pointer, keys and typed text of this frame.</summary>
    public InputState Input { get; }

    /// <summary>Canvases, hit testing and pointer routing.</summary>
    public UiSystem Ui { get; }

    /// <summary>Music and sound effects.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Stored key-value settings.</summary>
    public ISettingsStore Settings { get; }

    internal List<Coroutine> Coroutines { get; } = [];

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Current = this;
        Clock.BeginFrame(unscaledDelta);
        Dispatcher.Drain();
        BuildPrepared();
        RunPendingStarts();

        int steps = Clock.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            Clock.InFixedStep = true;
            try
            {
                ForEachLive(static c => c.FixedUpdate());
                Physics.Step(Clock.FixedDeltaTime);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a failing step is logged and the game goes on; the next step starts from the bodies as they are
                Log.Error($"Physics step failed: {e}");
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        Ui.ProcessInput(Input);
        ForEachLive(static c => c.Update());
        TickCoroutines();
        Timers.Tick(Clock);
        Tweens.Tick(Clock);
        // what this frame created starts now and takes part in its late update, so that it is drawn as set up
        RunPendingStarts();
        ForEachLive(static c => c.LateUpdate());
        Audio.Update();
        EndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Moves real time on without a frame (the app was away).</summary>
    public void AdvanceRealTime(double seconds) => Clock.AdvanceRealOnly(seconds);

    /// <summary>Loads a scene now (hosts use it for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        Scenes.RequestLoad(name);
        EndOfFrame();
    }

    /// <summary>Tells every component that the app gained or lost focus.</summary>
    public void SendApplicationFocus(bool focus) => ForEachLive(c => c.OnApplicationFocus(focus));

    /// <summary>Tells every component that the app was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => ForEachLive(c => c.OnApplicationPause(paused));

    /// <summary>Destroys everything; the runtime stops being current.</summary>
    public void Dispose()
    {
        foreach (GameObject r in Scenes.SceneRoots.Concat(Scenes.PersistentRoots).ToArray())
        {
            QueueDestroy(r);
        }
        ProcessDestroys();
        Scenes.ClearAll();
        Timers.Clear();
        Tweens.Clear();
        Physics.Dispose();
        Audio.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }

    private static void LoadLayers(string file)
    {
        LayerMask.Reset();
        if (!File.Exists(file))
        {
            return;
        }
        if (ContentStore.ParseFile(file) is System.Text.Json.Nodes.JsonObject o)
        {
            foreach ((string k, System.Text.Json.Nodes.JsonNode? v) in o)
            {
                if (int.TryParse(k, System.Globalization.CultureInfo.InvariantCulture, out int layer) && v is not null)
                {
                    LayerMask.Define(layer, (string)v!);
                }
            }
        }
    }

    private void ForEachLive(Action<Component> hook)
    {
        // components added during the loop wait for the next frame
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}");
            }
        }
    }

    private void TickCoroutines()
    {
        int n = Coroutines.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutines[i].Tick(Clock);
        }
        Coroutines.RemoveAll(c => c.IsDone);
    }

    internal void EndOfFrame()
    {
        ProcessDestroys();
        string? scene = Scenes.TakePending();
        if (scene is not null)
        {
            LoadSceneInternal(scene);
            // what the new scene's Awake destroyed (a duplicate manager) is gone before its first frame
            ProcessDestroys();
        }
    }

    private void LoadSceneInternal(string name)
    {
        // build the new scene asleep first: a broken file leaves the current scene running
        SceneData data;
        List<GameObject> built;
        try
        {
            (data, built) = TakePrepared(name) ?? BuildScene(name);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' could not be loaded: {ContentStore.Describe(e)}");
            return;
        }
        foreach (GameObject r in Scenes.TakeSceneRoots())
        {
            QueueDestroy(r);
        }
        ProcessDestroys();
        Ui.ResetPointer();
        Physics.ApplySceneSettings(data.Settings);
        SceneSettings = data.Settings;
        ObjectBuilder.MakeLive(this, built);
        WakeAll(built);
        Ui.Invalidate();
        Scenes.CompleteLoad(name);
    }

    /// <summary>Look of the loaded scene (light, ambient, sky).</summary>
    public SceneSettings SceneSettings { get; private set; } = new();
}
