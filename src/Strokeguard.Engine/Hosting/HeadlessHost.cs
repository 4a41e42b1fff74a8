using System.Numerics;
using System.Reflection;

namespace Strokeguard.Engine;

/// <summary>Settings of a headless host.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The content folder; found by walking up from the working and build folders when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Stored settings; memory when null.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>Local start time of the manual clock.</summary>
    public DateTime StartTime { get; init; } = new(2026, 1, 1, 12, 0, 0);

    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan UtcOffset { get; init; } = TimeSpan.FromHours(8);

    /// <summary>Game view size in pixels.</summary>
    public Vector2 ScreenSize { get; init; } = new(1080, 1920);

    /// <summary>Device facts.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>Assemblies whose components scenes may name.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>Audio backend; a recording one when null.</summary>
    public IAudioBackend? Audio { get; init; }
}

/// <summary>
/// Runs the engine without a window for tests and tools: a fixed frame time, pointer input at screen points or at
/// world points on the ground, a manual wall clock that moves with the frames, and a reset of all process-wide state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Frame time of <see cref="Step"/>.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>Resets all static state and starts a fresh runtime.</summary>
    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        StaticState.ResetAll();
        Log.Echo = false;
        foreach (Assembly a in options.Assemblies)
        {
            ComponentTypes.Register(a);
        }
        string root = options.ContentRoot
            ?? ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/ not found above the working or build folder");
        Clock = new ManualClock(options.StartTime, options.UtcOffset);
        DeviceInfo device = options.Device ?? new DeviceInfo();
        device.ScreenSize = options.ScreenSize;
        Audio = options.Audio ?? new RecordingAudioBackend();
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = root,
            Settings = options.Settings ?? new MemorySettingsStore(),
            Clock = Clock,
            Audio = Audio,
            Device = device,
        });
    }

    /// <summary>The engine.</summary>
    public Runtime Runtime { get; }

    /// <summary>The wall clock, moved by every frame's real time.</summary>
    public ManualClock Clock { get; }

    /// <summary>The audio backend (recording unless given).</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Loads a scene now.</summary>
    public void LoadScene(string name)
    {
        int before = Runtime.Scenes.LoadCount;
        Runtime.LoadSceneNow(name);
        if (Runtime.Scenes.LoadCount == before)
        {
            throw new InvalidOperationException($"scene '{name}' did not load: {Log.Lines.LastOrDefault()}");
        }
    }

    /// <summary>Runs before every frame of <see cref="Step"/> (a tool waits there for answers that are due).</summary>
    public Action? BeforeFrame { get; set; }

    private static long _simulatedTicks;

    /// <summary>Game time stepped by every headless host of this process so far (for tools that time themselves).</summary>
    public static TimeSpan SimulatedTime => TimeSpan.FromTicks(Interlocked.Read(ref _simulatedTicks));

    /// <summary>Runs frames of <paramref name="dt"/> real seconds each.</summary>
    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Clock.Advance(TimeSpan.FromSeconds(dt));
            Runtime.Step(dt);
        }
        Interlocked.Add(ref _simulatedTicks, TimeSpan.FromSeconds(dt).Ticks * frames);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float dt = FrameTime) => Step((int)MathF.Ceiling((seconds / dt) - 1e-4f), dt);

    /// <summary>Runs frames until a condition holds or the time is up; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = FrameTime)
    {
        int max = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < max; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(1, dt);
        }
        return condition();
    }

    /// <summary>Moves real time and the wall clock on without a frame.</summary>
    public void AdvanceRealTime(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Runtime.AdvanceRealTime(seconds);
    }

    /// <summary>Presses at a screen point (pixels, bottom-left origin).</summary>
    public void PointerDown(Vector2 screen) => Runtime.Input.PointerDown(screen);

    /// <summary>Moves the pointer.</summary>
    public void PointerMove(Vector2 screen) => Runtime.Input.PointerMove(screen);

    /// <summary>Releases.</summary>
    public void PointerUp(Vector2 screen) => Runtime.Input.PointerUp(screen);

    /// <summary>The screen point of a world point, seen by the main camera.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        Camera cam = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses, drags through every point (one frame each) and releases, all in screen points.</summary>
    public void DrawScreen(IReadOnlyList<Vector2> points, bool release = true)
    {
        if (points.Count == 0)
        {
            return;
        }
        PointerDown(points[0]);
        Step();
        for (int i = 1; i < points.Count; i++)
        {
            PointerMove(points[i]);
            Step();
        }
        if (release)
        {
            PointerUp(points[^1]);
            Step();
        }
    }

    /// <summary>As <see cref="DrawScreen"/>, with world points (on the ground) seen by the main camera.</summary>
    public void DrawWorld(IReadOnlyList<Vector3> points, bool release = true) =>
        DrawScreen([.. points.Select(WorldToScreen)], release);

    /// <summary>Clicks a button by its object's name; false when there is no such active button.</summary>
    public bool ClickButton(string objectName)
    {
        Button? b = GameObject.FindObjectsOfType<Button>().FirstOrDefault(x => x.GameObject.Name == objectName);
        if (b is null || !b.IsInteractable)
        {
            return false;
        }
        b.Click();
        return true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Runtime.Dispose();
        StaticState.ResetAll();
    }
}
