using System.Numerics;
using Raylib_cs;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Desktop.Ui;
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;

namespace Strokeguard.Desktop;

/// <summary>The window: drives the engine's frames, draws the game view into a render texture scaled into the window, feeds input and sound.</summary>
internal sealed class DesktopHost : IDisposable
{
    private const float FixedFrame = 1f / 60f;
    private static readonly Raylib_cs.Color BarColor = new(24, 28, 36, 255);
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly CommandLine _cmd;
    private readonly DeviceInfo _device;
    private readonly Runtime _runtime;
    private readonly InputPump _input = new();
    private readonly TextureCache _textures;
    // the 3D view's renderer, its post effect and its targets are made at their first use: the splash and loading
    // screens hide the 3D view, so the first picture waits for none of them
    private SceneRenderer? _sceneMade;
    private SceneRenderer.PrimitivePack? _primitives;
    private readonly GlyphCache _glyphs;
    private readonly UiRenderer _ui;
    private PostEffect? _postMade;
    private readonly QuitSignals _signals;
    private readonly FramePacer _pacer;
    private RenderTexture2D? _viewMade;
    private RenderTexture2D? _worldMade;
    private readonly AdOverlay _adOverlay;
    private readonly PreparedDrawing _prepared;
    private readonly NetworkReachability _reachability;
    private GameView _layout;
    private readonly DesktopNotifications _notifications;
    private volatile bool _quit;
    // unknown until the first frame reports it, as a phone reports focus when the app starts
    private bool? _focused;
    private readonly InputScript? _script;
    private readonly FieldTrace? _fieldTrace = FieldTrace.FromEnvironment();
    private int _frame;
    private bool _adPress;
    // the kept frame cannot stand for the next one: the first frame, new targets, a new scene, a rehearsal drawn over it
    private bool _redrawAll = true;
    private static readonly bool FullRedraw = Environment.GetEnvironmentVariable("STROKEGUARD_FULL_REDRAW") == "1";
    private readonly RedrawCheck? _check = RedrawCheck.Enabled ? new RedrawCheck() : null;
    // the shares of the 3D view and of the picture the last frame drew again
    private (double World, double View) _redrawn;
    private readonly FrameChanges _uiChanges = new();

    /// <summary>The part of the game's start that needs no window (no GL): built on a worker while the window opens.</summary>
    internal sealed record Engine(Runtime Runtime, DeviceInfo Device, NetworkReachability Reachability, GlyphCache Glyphs,
        SceneRenderer.PrimitivePack Primitives) : IDisposable
    {
        public void Dispose()
        {
            Reachability.Dispose();
            Runtime.Dispose();
            Glyphs.Dispose();
        }
    }

    /// <summary>
    /// Builds the engine for a window of the asked size (the window's real size replaces it once open), with the first
    /// scene built asleep; the network is looked at on a worker of its own meanwhile, the primitive shapes come ready.
    /// </summary>
    public static Engine BuildEngine(CommandLine cmd, string contentRoot, HostOptions host, ISettingsStore settings, IAudioBackend audio,
        Task<SceneRenderer.PrimitivePack> primitives)
    {
        GameView asked = GameView.For(cmd.Width, cmd.Height);
        var device = new DeviceInfo
        {
            PersistentDataPath = host.DataDir!,
            ScreenSize = new Vector2(asked.PixelWidth, asked.PixelHeight),
        };
        Task<NetworkReachability> network = Task.Run(() =>
        {
            var reachability = new NetworkReachability(device, Strokeguard.Game.GameConfig.Current.noNetwork);
            StartupTrace.Mark("network looked at");
            return reachability;
        });
        var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            Audio = audio,
            Device = device,
            Host = host,
            Settings = settings,
        });
        StartupTrace.Mark("engine runtime");
        runtime.BuildAhead(host.Scene!);
        StartupTrace.Mark($"scene {host.Scene} built ahead of its load");
        var glyphs = new GlyphCache(Path.Combine(contentRoot, "fonts", "wqy-microhei.ttf"));
        StartupTrace.Mark("font read");
        return new Engine(runtime, device, network.GetAwaiter().GetResult(), glyphs, primitives.GetAwaiter().GetResult());
    }

    public DesktopHost(CommandLine cmd, HostOptions host, Engine engine, string contentRoot, QuitSignals signals)
    {
        _cmd = cmd;
        _script = cmd.ScriptFile is null ? null : InputScript.Load(cmd.ScriptFile);
        _signals = signals;

        _layout = GameView.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowPresent.Init();

        _device = engine.Device;
        _device.ScreenSize = new Vector2(_layout.PixelWidth, _layout.PixelHeight);
        _runtime = engine.Runtime;
        _glyphs = engine.Glyphs;
        _reachability = engine.Reachability;
        _pacer = new FramePacer(_runtime);
        Application.QuitRequested += () => _quit = true;
        Application.UrlOpened += url => SystemBrowser.Open(url, cmd.ScreenshotFile is not null);
        _notifications = new DesktopNotifications(host.DataDir!, _device.ProductName,
            cmd.NotifyAfterSeconds is { } early ? TimeSpan.FromSeconds(early) : null);
        StartupTrace.Mark("platform services");
        _textures = new TextureCache();
        _primitives = engine.Primitives;
        _ui = new UiRenderer(new TextDrawer(_glyphs), _textures);
        StartupTrace.Mark("interface renderer");
        _adOverlay = new AdOverlay(_ui.Text, _textures, contentRoot);
        // a scene built ahead of its load (the first level during the loading wait) gets its pictures and glyphs ready
        _prepared = new PreparedDrawing(_textures, _glyphs);
        _runtime.Scenes.ScenePrepared += (name, roots) =>
        {
            _prepared.Add(roots, _device.ScreenSize);
            _prepared.Then(() => RehearseWorld(name, roots));
        };
        // pictures and text sizes no longer shown leave with the scenes that showed them
        _runtime.Scenes.SceneLoaded += name =>
        {
            // a scene rehearsed last into the 3D view's target (the screen before it hid its own view) is there
            // already, and the view's tracker knows its pieces: only what its waking changed is drawn again
            if (name == _rehearsed)
            {
                _pictureAll = true;
            }
            else
            {
                _redrawAll = true;
            }
            _rehearsed = null;
            _newSceneDrawn = true;
            _textures.SceneChanged();
            _glyphs.SceneChanged();
            _sceneMade?.SceneChanged();
        };
        if (StartupTrace.Enabled)
        {
            _runtime.Scenes.SceneLoaded += name =>
            {
                StartupTrace.Mark($"scene {name} loaded");
                _unshownScene = name;
            };
            _runtime.Scenes.ScenePrepared += (name, _) => StartupTrace.Mark($"scene {name} built ahead of its load");
        }
    }

    /// <summary>
    /// Asks the configuration server for the engine service's remote settings (the master ad switch), once the server's
    /// address is known (the built-in server's is handed over before the first scene).
    /// </summary>
    private void FetchRemoteSettings()
    {
        string settingsServer = Strokeguard.Game.GameConfig.Current.remoteConfigBaseUrl;
        if (!string.IsNullOrWhiteSpace(settingsServer) && _device.InternetReachable)
        {
            RemoteSettings.Fetch(settingsServer.TrimEnd('/') + Strokeguard.Backend.RemoteSettingsEndpoint.Path);
            StartupTrace.Mark("remote settings asked");
        }
    }

    public int Run(string scene)
    {
        _runtime.LoadSceneNow(scene);
        if (_runtime.Scenes.ActiveSceneName != scene)
        {
            Console.Error.WriteLine($"scene '{scene}' could not be loaded: {Log.Lines.LastOrDefault()}");
            return 1;
        }
        // the first scene is shown before its first frame runs, as every later scene is (drawn in the frame that
        // loads it, started in the next): a wait it starts (the splash's second) counts from a picture on screen
        FirstPicture();
        int frame = 0;
        var stats = new FrameStats();
        try
        {
            while (!_quit && !_signals.Requested)
            {
                if (Raylib.WindowShouldClose())
                {
                    break;
                }
                bool screenshotFrame = _cmd.ScreenshotFile is not null && frame == _cmd.Frames - 1;
                if (!ClickAsked(frame))
                {
                    return 1;
                }
#pragma warning disable RS0030 // the frame's drawing cost, for the log; game time is the engine's
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
#pragma warning restore RS0030
                _frame = frame;
                if (frame == 1)
                {
                    // what is not needed for the first picture starts once it is shown: on a worker beside the first
                    // frame it made that frame late (it is the GL's slowest), and the splash's wait counts it
                    FetchRemoteSettings();
                    DesktopNotifications.PrepareAhead();
                }
                Frame(screenshotFrame);
                TraceShown();
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                stats.Add(ms, _sceneMade, _redrawn);
                if (StartupTrace.Enabled && (frame < 2 || ms > 50))
                {
                    StartupTrace.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {frame} of {_runtime.Scenes.ActiveSceneName} drawn in {ms:F0} ms"));
                }
                frame++;
                if (_sceneMade?.TakeSceneTrimmed() == true && HeldLog)
                {
                    Console.Error.WriteLine($"held after {_runtime.Scenes.ActiveSceneName}: {Held()}");
                    Console.Error.WriteLine($"memory after {_runtime.Scenes.ActiveSceneName}: {FrameStats.HeapFigures()}");
                }
                if (FrameStats.StartupProbe && _runtime.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal))
                {
                    // the bench times the start-up to here: the first frame of a level a player can draw on, on the screen
                    ShowPending();
                    Console.Error.WriteLine($"startup: first level frame drawn ({_runtime.Scenes.ActiveSceneName})");
                    return 0;
                }
                if (screenshotFrame)
                {
                    // where the run ended and what it cost, for the scripts and tests that drive it
                    using var self = System.Diagnostics.Process.GetCurrentProcess();
                    Console.Out.WriteLine($"scene {_runtime.Scenes.ActiveSceneName} at frame {frame}, peak memory {self.PeakWorkingSet64 >> 20} MiB");
                    return File.Exists(_cmd.ScreenshotFile) ? 0 : 1;
                }
            }
            return 0;
        }
        finally
        {
            ShowPending();
            stats.Report();
            if (_check is not null)
            {
                Console.Error.WriteLine(_check.Summary());
            }
        }
    }

    // STROKEGUARD_HELD=1: what the session holds, after each scene's first frame (a long session's tables stay flat)
    private static readonly bool HeldLog = Environment.GetEnvironmentVariable("STROKEGUARD_HELD") == "1";

    private string Held() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{_sceneMade?.Held()}, pictures {_textures.Count} ({_textures.Bytes / 1048576.0:F1} MiB), glyph sizes {_glyphs.Sizes}, glyph pages {_glyphs.Pages} ({_glyphs.PageBytes / 1048576.0:F1} MiB); {_runtime.Held()}");

    // the clicks of a screenshot run due before this frame; false (and said why) when a button is not there to click
    private bool ClickAsked(int frame)
    {
        foreach ((string name, int at) in _cmd.Clicks)
        {
            if (at != frame)
            {
                continue;
            }
            Button? b = GameObject.FindObjectsOfType<Button>().FirstOrDefault(x => x.GameObject.Name == name && x.IsInteractable);
            if (b is null)
            {
                Console.Error.WriteLine($"--click: no active button on an object named '{name}' before frame {frame}");
                return false;
            }
            b.Click();
        }
        return true;
    }

    // the loaded scene drawn and shown as it woke, before any frame of it runs
    private void FirstPicture()
    {
        PassTimes.BeginFrame();
        FitView();
        _frame = -1;
        Draw(capture: false);
        // shown at once: the scene's waits count from it
        ShowPending();
        TraceShown();
    }

    private void Frame(bool capture)
    {
        PassTimes.BeginFrame();
        FitView();
        bool shooting = _cmd.ScreenshotFile is not null;
        PumpInput();
        if (!shooting)
        {
            TrackFocus();
        }
        if (_newSceneDrawn)
        {
            // a scene's first picture is on the screen before any frame of it runs: the waits it starts count from it
            _newSceneDrawn = false;
            ShowPending();
        }
        if (shooting)
        {
            _pacer.Step(FixedFrame);
        }
        else
        {
            _pacer.Step();
        }
        _fieldTrace?.Frame(_runtime.Ui.Focused);
        _prepared.Step();
        _notifications.Tick(_runtime.Clock.RealTime);
        Draw(capture);
    }

    // the pictures shown so far, and the scene loaded since the last one (its first picture is the next)
    private int _pictures;
    private string? _unshownScene;

    // when a scene's first picture went to the screen: the waits the player sees run from picture to picture
    private void TraceShown()
    {
        _pictures++;
        if (_unshownScene is { } name)
        {
            _unshownScene = null;
            _firstShown = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"scene {name} first shown (picture {_pictures - 1}, frame {_frame})");
            if (!_pending.Due)
            {
                TraceFirstShown();
            }
        }
    }

    // the trace line of a scene's first picture, said once it is on the screen (a frame left to the GL's workers is
    // shown during the next one)
    private string? _firstShown;

    private void TraceFirstShown()
    {
        if (_firstShown is { } line)
        {
            _firstShown = null;
            StartupTrace.Mark(line);
        }
    }

    // the 3D view, the post effect and the UI as the frame left them, into the window
    private void Draw(bool capture)
    {
        bool shooting = _cmd.ScreenshotFile is not null;
        float t = (float)_runtime.Clock.RealTime;
        PassTimes.Mark("logic");
        int w = _layout.PixelWidth, h = _layout.PixelHeight;
        _redrawAll |= FullRedraw;
        // the post effect and the UI are drawn again where the 3D view changed (as far as the post effect reads) and
        // where the UI did, the UI over a fresh post effect
        _ui.Gather(_runtime, h, t, _uiChanges);
        // under a screen-filling panel (the splash, the loading screen) the 3D view and its post effect are not drawn
        // at all; the view is drawn whole once it shows again
        bool hidden = _ui.CoversView(w, h);
        // the view shows again: its target and tracker were left as they were, the picture over it is drawn whole
        _pictureAll |= _worldHidden && !hidden;
        _worldHidden = hidden;
        List<PixelRect>? changed = NoChange;
        if (!hidden)
        {
            RenderTexture2D world = World;
            Scene.TargetHasStencil = SceneTargetHasStencil;
            Scene.Prepare(_runtime, w, h);
            // the shadow map goes to the GL's workers now, not at the first draw that reads it: it is drawn while
            // this thread finds what changed and the last frame is shown
            NativeGl.Flush();
            changed = Scene.Changes(w, h, t, _redrawAll);
            PassTimes.Mark("changes");
            // the last frame, drawn by the GL's workers while this one's input, logic and shadow map were made
            ShowPending();
            DrawWorld(world, t, changed);
            _rehearsed = null;
        }
        ShowPending();
        _redrawn = (Share(changed, w, h), 1.0);

        if (_redrawAll || _pictureAll || !_adOverlay.Track(AdMediation.Simulated, w, h, t, _uiChanges))
        {
            _uiChanges.Everything();
        }
        List<PixelRect>? ui = _uiChanges.Finish(new PixelRect(0, 0, w, h), SceneRenderer.FullShare, SceneRenderer.MostRects);
        List<PixelRect>? view = changed is null || ui is null ? null
            : FrameChanges.Picture(changed, ui, PostEffect.Reach, new PixelRect(0, 0, w, h), SceneRenderer.FullShare, SceneRenderer.MostRects);
        _redrawAll = false;
        _pictureAll = false;

        // a vibration pulse shows as a short shake of the whole view (its offset is in view pixels, y up)
        Vector2 shake = Strokeguard.Sdk.Device.ScreenShakeVibrator.Offset * (_layout.Width / _layout.PixelWidth);
        var dest = new Rectangle(_layout.OffsetX + shake.X, _layout.OffsetY - shake.Y, _layout.Width, _layout.Height);
        bool present = KeptInWindow(dest);
        if (present != _presentedLast || (present && _frame % FullShowEvery == 0))
        {
            // the kept view moves between the window and its own target (or the screen is refreshed whole now and
            // then, in case something covered the window): drawn whole there
            view = null;
        }
        _presentedLast = present;
        _redrawn = (_redrawn.World, Share(view, w, h));
        BeginView(present);
        if (view is null)
        {
            DrawPost(hidden);
            DrawUi(t, null);
        }
        else
        {
            foreach (PixelRect r in view)
            {
                SceneRenderer.Scissor(r, h);
                DrawPost(hidden);
                DrawUi(t, r);
            }
            ViewClip.Within(null, h);
        }
        if (!present)
        {
            Raylib.EndTextureMode();
        }
        if (_check is not null && changed is not null)
        {
            CheckFrame(t, present, hidden);
        }

        if (!present)
        {
            // the game view is kept in a target of our own (the window's back buffer is undefined after a swap) and
            // copied into the window each frame
            Raylib.BeginDrawing();
            if (FillsWindow(dest))
            {
                // the same size, unflipped: the GL copies it as it is
                ViewCopy.Blit(View, _layout.PixelWidth, _layout.PixelHeight);
            }
            else
            {
                Raylib.ClearBackground(BarColor);
                // render textures are stored bottom-up: a negative source height flips them
                var src = new Rectangle(0, 0, View.Texture.Width, -View.Texture.Height);
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.Custom);
                Raylib.DrawTexturePro(View.Texture, src, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
                Raylib.EndBlendMode();
            }
            PassTimes.Mark("blit");
        }
        if (capture)
        {
            SaveScreenshot(_cmd.ScreenshotFile!);
        }
        else if (_script?.ShotAt(_frame) is { } shot)
        {
            SaveScreenshot(shot);
        }
        if (present)
        {
            Rlgl.DrawRenderBatchActive();
            // the frame is left to the GL's workers and shown once the next one's logic ran (or before a wait for the
            // frame rate), so this thread does not idle while it is drawn
            NativeGl.Flush();
            _pending.Rects.Clear();
            _pending.Rects.AddRange(view ?? [new PixelRect(0, 0, w, h)]);
            (_pending.Width, _pending.Height, _pending.Frame, _pending.Scene) = (w, h, _frame, _runtime.Scenes.ActiveSceneName);
            _pending.Checked = _check is not null && changed is not null;
            if (_pending.Checked)
            {
                // where the window is asks the X server (a round trip): only for the check's read of the screen
                Vector2 at = Raylib.GetWindowPosition();
                _pending.Left = (int)dest.X + (int)at.X;
                _pending.Top = (int)dest.Y + (int)at.Y;
            }
            _pending.Due = true;
            EndPresentedFrame(shooting);
        }
        else
        {
            Raylib.EndDrawing();
            PassTimes.Mark("swap");
        }
    }

    // nothing of the 3D view changed where it is hidden
    private static readonly List<PixelRect> NoChange = [];

    // the 3D view was hidden under the UI last frame: neither it nor its post effect was drawn
    private bool _worldHidden;

    // the 3D view through the post effect, unless the UI hides it
    private void DrawPost(bool hidden)
    {
        if (!hidden)
        {
            Post.Draw(World.Texture, Scene.SkyTop, Scene.SkyHorizon);
            PassTimes.Mark("post effect");
        }
    }

    // the kept view is shown whole at least this often (a window covered for a moment would otherwise keep the hole)
    private const int FullShowEvery = 120;
    private bool _presentedLast;
    private double _lastFrameEnd = -1;

    /// <summary>A frame drawn in the window's back buffer and not shown yet: where it changed, and what the check reads.</summary>
    private sealed class PendingShow
    {
        public readonly List<PixelRect> Rects = [];
        public bool Due;
        public bool Checked;
        public int Width, Height, Left, Top, Frame;
        public string Scene = "";
    }

    private readonly PendingShow _pending = new();

    // shows the frame left in the back buffer (the copy waits for the GL to finish it); in checking mode the screen is
    // then read back and compared with it
    private void ShowPending()
    {
        if (!_pending.Due)
        {
            return;
        }
        _pending.Due = false;
        WindowPresent.Show(_pending.Rects, _pending.Height);
        PassTimes.Mark("swap");
        TraceFirstShown();
        if (_pending.Checked)
        {
            _check!.CompareScreen(WindowPresent.ReadBack(_pending.Width, _pending.Height), _pending.Left, _pending.Top,
                _pending.Width, _pending.Height, _pending.Frame, _pending.Scene);
        }
    }

    // what the library's end of frame does besides its swap: the frame rate cap (not for screenshot runs), on the
    // library's own clock as its cap is, and the events
    private void EndPresentedFrame(bool shooting)
    {
        if (!shooting && _lastFrameEnd >= 0 && Raylib.GetTime() - _lastFrameEnd < TargetFrame)
        {
            // time to spare: shown now, not a wait later
            ShowPending();
            // a timer due sooner (the splash's or the loading screen's second) starts the next frame then
            double wait = Math.Min(TargetFrame - (Raylib.GetTime() - _lastFrameEnd), _pacer.UntilNextTimer() + TimerSlack);
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
            }
        }
        _lastFrameEnd = Raylib.GetTime();
        Raylib.PollInputEvents();
    }

    private const double TargetFrame = 1.0 / 60.0;

    // past a timer's due time, so that the frame's clock (summed in single precision) has surely reached it
    private const double TimerSlack = 0.0002;

    private static double Share(List<PixelRect>? rects, int w, int h) => rects is null ? 1.0 : rects.Sum(r => r.Area) / (double)((long)w * h);

    // the gathered UI and the ads: all of them, or those that reach the rectangle being drawn (scissored to it)
    private void DrawUi(float t, PixelRect? clip)
    {
        BeginOpaqueBlending();
        ViewClip.Within(clip, _layout.PixelHeight);
        _ui.DrawGathered(clip);
        PassTimes.Mark("ui");
        _adOverlay.Draw(AdMediation.Simulated, _layout.PixelWidth, _layout.PixelHeight, t);
        Raylib.EndBlendMode();
        PassTimes.Mark("ads");
    }

    // the view fills the window: the window's back buffer is the kept view, shown a changed rectangle at a time
    private bool KeptInWindow(Rectangle dest) => WindowPresent.Available && FillsWindow(dest);

    // the view is drawn into the window's back buffer where that keeps it, else into its own target
    private void BeginView(bool inWindow)
    {
        if (inWindow)
        {
            Raylib.BeginDrawing();
        }
        else
        {
            Raylib.BeginTextureMode(View);
        }
    }

    // the game view covers the window pixel for pixel, unshaken: nothing to scale, offset or fill with bars
    private bool FillsWindow(Rectangle dest) =>
        dest.X == 0f && dest.Y == 0f && _layout.PixelWidth == Raylib.GetScreenWidth() && _layout.PixelHeight == Raylib.GetScreenHeight()
        && (int)dest.Width == _layout.PixelWidth && (int)dest.Height == _layout.PixelHeight;

    // the 3D view, gathered by the scene renderer's prepare, into a world target: all of it, or where it changed
    private void DrawWorld(RenderTexture2D target, float t, IReadOnlyList<PixelRect>? changed = null)
    {
        Raylib.BeginTextureMode(target);
        BeginOpaqueBlending();
        Scene.Draw(_layout.PixelWidth, _layout.PixelHeight, t, changed);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // to the GL's workers now, not at the first draw that reads it: the UI is gathered meanwhile
        NativeGl.Flush();
    }

    // the whole frame drawn again into the check's own targets, and the kept one compared with it
    private void CheckFrame(float t, bool inWindow, bool hidden)
    {
        (RenderTexture2D world, RenderTexture2D view) = _check!.Targets(_layout.PixelWidth, _layout.PixelHeight);
        if (!hidden)
        {
            DrawWorld(world, t);
        }
        if (inWindow)
        {
            // the kept view is the window's back buffer: the full frame is drawn over it, so both pass through the
            // window's pixel format (its rounding differs from a texture's by a unit here and there)
            byte[] kept = WindowPresent.ReadBack(_layout.PixelWidth, _layout.PixelHeight);
            Raylib.BeginDrawing();
            if (!hidden)
            {
                Post.Draw(world.Texture, Scene.SkyTop, Scene.SkyHorizon);
            }
            DrawUi(t, null);
            Rlgl.DrawRenderBatchActive();
            _check.Compare(kept, WindowPresent.ReadBack(_layout.PixelWidth, _layout.PixelHeight), _frame, _runtime.Scenes.ActiveSceneName);
            return;
        }
        Raylib.BeginTextureMode(view);
        if (!hidden)
        {
            Post.Draw(world.Texture, Scene.SkyTop, Scene.SkyHorizon);
        }
        DrawUi(t, null);
        Raylib.EndTextureMode();
        _check.Compare(View, _frame, _runtime.Scenes.ActiveSceneName);
    }

    // a scene built ahead of its load drawn once, unseen: its first frame then finds the GL's programs and meshes ready
    private void RehearseWorld(string name, IReadOnlyList<GameObject> roots)
    {
        // it draws over the window's back buffer: the frame left there is shown first
        ShowPending();
        // in the state the frames draw in (the footprints' stencil): the GL readies a program for each
        RenderTexture2D world = World;
        Scene.TargetHasStencil = SceneTargetHasStencil;
        if (Scene.PrepareAhead(_runtime, roots, _layout.PixelWidth, _layout.PixelHeight))
        {
            float t = (float)_runtime.Clock.RealTime;
            // the tracker learns what the target now holds, so that frames draw again only where that changes
            _ = Scene.Changes(_layout.PixelWidth, _layout.PixelHeight, t, everything: true);
            DrawWorld(world, t);
            // and through the post effect into the target the frames show (the GL readies a program for each kind
            // of target at its first draw there): the screens before a level hide their 3D view, so nothing else does
            bool present = KeptInWindow(new Rectangle(_layout.OffsetX, _layout.OffsetY, _layout.Width, _layout.Height));
            BeginView(present);
            Post.Draw(world.Texture, Scene.SkyTop, Scene.SkyHorizon);
            if (present)
            {
                Rlgl.DrawRenderBatchActive();
            }
            else
            {
                Raylib.EndTextureMode();
            }
            // under a screen that hides its own view the rehearsed one stays in the target until the scene loads
            _pictureAll = true;
            _redrawAll |= !_worldHidden;
            _rehearsed = _worldHidden ? name : null;
        }
    }

    // the scene whose rehearsal the 3D view's target and tracker hold (nothing drew the view since), or null
    private string? _rehearsed;

    // the picture over the 3D view is drawn whole next frame (the 3D view only where it changed)
    private bool _pictureAll;

    // a scene loaded in the last frame, whose first picture that frame drew
    private bool _newSceneDrawn;

    // while a full-screen ad is up, or a press landed on a banner or native ad, the mouse and keys are the ad's
    private void PumpInput()
    {
        SimulatedAdNetwork? ads = AdMediation.Simulated;
        _input.ReadFrame();
        RunScript(ads);
        Vector2 window = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = _input.Pressed(down) && _layout.Contains(window);
        if (AdOverlay.Captures(ads) || _adPress)
        {
            if (pressed)
            {
                _adOverlay.Press(ads, ViewPoint(_layout.WindowToScreen(window)), _layout.PixelWidth, _layout.PixelHeight);
            }
            if (_input.WasPressed(KeyboardKey.Escape))
            {
                AdOverlay.Back(ads);
            }
            _adPress = down && _adPress;
            _input.Idle(_runtime.Input, down);
            return;
        }
        if (pressed && _adOverlay.Press(ads, ViewPoint(_layout.WindowToScreen(window)), _layout.PixelWidth, _layout.PixelHeight))
        {
            _adPress = true;
            _input.Idle(_runtime.Input, down);
            return;
        }
        _input.Pump(_runtime.Input, _layout);
    }

    private void RunScript(SimulatedAdNetwork? ads) =>
        _script?.Apply(_frame, _runtime, _runtime.Input,
            screen => _adOverlay.Press(ads, ViewPoint(screen), _layout.PixelWidth, _layout.PixelHeight),
            () =>
            {
                if (AdOverlay.Captures(ads))
                {
                    AdOverlay.Back(ads);
                    return true;
                }
                return false;
            });

    private Vector2 ViewPoint(Vector2 screen) => new(screen.X, _layout.PixelHeight - screen.Y);

    private static void BeginOpaqueBlending() => SceneRenderer.BeginOpaqueBlending();

    private static void SaveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = Raylib.LoadImageFromScreen();
        // the picture is opaque whatever the framebuffer's alpha holds
        DropAlpha(ref img);
        string? dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        if (!Raylib.ExportImage(img, file))
        {
            Console.Error.WriteLine($"the screenshot could not be written to '{file}'");
        }
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// An RGBA picture packed to RGB in its own buffer: raylib's format change goes through a float copy of 16 bytes
    /// a pixel (8 MiB for a 540 x 960 screenshot), which was the run's peak of resident memory.
    /// </summary>
    internal static unsafe void DropAlpha(ref Raylib_cs.Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data is null)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            return;
        }
        byte* p = (byte*)img.Data;
        long pixels = (long)img.Width * img.Height;
        for (long i = 0; i < pixels; i++)
        {
            p[(3 * i) + 0] = p[(4 * i) + 0];
            p[(3 * i) + 1] = p[(4 * i) + 1];
            p[(3 * i) + 2] = p[(4 * i) + 2];
        }
        img.Format = PixelFormat.UncompressedR8G8B8;
    }

    // whether the 3D view's target has a stencil (the renderer marks the shadows' footprints in it)
    private static bool SceneTargetHasStencil { get; set; }

    private SceneRenderer Scene
    {
        get
        {
            if (_sceneMade is null)
            {
                _sceneMade = new SceneRenderer(_textures, _primitives);
                _primitives?.Forget();
                _primitives = null;
                StartupTrace.Mark("scene renderer");
            }
            return _sceneMade;
        }
    }

    private PostEffect Post => _postMade ??= new PostEffect();

    // the kept view where the window cannot keep it, at the view's size
    private RenderTexture2D View
    {
        get
        {
            if (_viewMade is not { } view)
            {
                // the kept view takes the post effect and the UI, which test no depth: colour only (a depth buffer is 2 MiB more)
                view = SceneTarget.LoadColour(_layout.PixelWidth, _layout.PixelHeight);
                Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
                _viewMade = view;
            }
            return view;
        }
    }

    // the 3D view's target, at the view's size
    private RenderTexture2D World
    {
        get
        {
            if (_worldMade is not { } world)
            {
                (world, SceneTargetHasStencil) = SceneTarget.Load(_layout.PixelWidth, _layout.PixelHeight);
                Raylib.SetTextureFilter(world.Texture, TextureFilter.Bilinear);
                _worldMade = world;
            }
            return world;
        }
    }

    private void UnloadTargets()
    {
        if (_viewMade is { } view)
        {
            Raylib.UnloadRenderTexture(view);
        }
        if (_worldMade is { } world)
        {
            Raylib.UnloadRenderTexture(world);
        }
        (_viewMade, _worldMade) = (null, null);
        _rehearsed = null;
    }

    private void FitView()
    {
        GameView layout = GameView.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (layout.PixelWidth != _layout.PixelWidth || layout.PixelHeight != _layout.PixelHeight)
        {
            // the last frame is shown at the size it was drawn for
            ShowPending();
            UnloadTargets();
            _redrawAll = true;
        }
        _layout = layout;
        _device.ScreenSize = new Vector2(layout.PixelWidth, layout.PixelHeight);
    }

    private void TrackFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused != _focused)
        {
            _focused = focused;
            _runtime.SendApplicationFocus(focused);
            _runtime.SendApplicationPause(!focused);
        }
    }

    public void Dispose()
    {
        _input.Dispose();
        _reachability.Dispose();
        _runtime.Dispose();
        _notifications.Dispose();
        _glyphs.Dispose();
        _sceneMade?.Dispose();
        _postMade?.Dispose();
        _check?.Dispose();
        _textures.Dispose();
        UnloadTargets();
    }
}
