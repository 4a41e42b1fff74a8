using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Startup;

/// <summary>Settings that note which keys were written.</summary>
public sealed class RecordingSettingsStore(ISettingsStore inner) : ISettingsStore
{
    public List<string> Written { get; } = [];

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Written.Add(key);
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Written.Add(key);
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Written.Add(key);
        inner.SetString(key, value);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public IReadOnlyDictionary<string, object> Snapshot() => inner.Snapshot();
}

/// <summary>
/// The game's own content with stand-in scenes for every level the shipped content does not have yet,
/// so the start-up can be followed into the level it picks.
/// </summary>
public sealed class StartupHost : IDisposable
{
    public StartupHost(ISettingsStore settings, bool online = true, string version = "1.0.0", DateTime? localStart = null)
    {
        string real = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)!;
        Root = Directory.CreateTempSubdirectory("sg-start-").FullName;
        string content = Path.Combine(Root, "content");
        string scenes = Path.Combine(content, "Scenes");
        Directory.CreateDirectory(scenes);
        File.CreateSymbolicLink(Path.Combine(content, "Resources"), Path.Combine(real, "Resources"));
        File.CreateSymbolicLink(Path.Combine(content, "Layers.json"), Path.Combine(real, "Layers.json"));
        foreach (string f in Directory.GetFiles(Path.Combine(real, "Scenes"), "*.scene"))
        {
            File.CreateSymbolicLink(Path.Combine(scenes, Path.GetFileName(f)), f);
        }
        for (int n = 1; n <= 48; n++)
        {
            string f = Path.Combine(scenes, $"Level{n}.scene");
            if (!File.Exists(f))
            {
                File.WriteAllText(f, """{ "objects": [] }""");
            }
        }
        Host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = localStart ?? new DateTime(2026, 1, 1, 12, 0, 0),
            Assemblies = [GameAssembly.Assembly],
            ContentRoot = content,
            Settings = settings,
            Device = new DeviceInfo { InternetReachable = online, AppVersion = version, PersistentDataPath = Path.Combine(Root, "appdata") },
        });
    }

    public string Root { get; }

    /// <summary>A player who agreed to the privacy terms and registered as an adult earlier: the gate lets them straight in.</summary>
    public static T Registered<T>(T settings, string birth = "19900101")
        where T : ISettingsStore
    {
        settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        settings.SetInt(PrefManager.KEY_CNAUTH, 1);
        settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, birth);
        return settings;
    }

    public HeadlessHost Host { get; }

    /// <summary>Runs zero-length frames until the condition holds: wall time passes, game time does not.</summary>
    public bool PumpWithoutGameTime(Func<bool> condition, double wallSeconds = 10)
    {
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTimeOffset.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(2);
            Host.Step(1, 0f);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // the temp folder is cleaned by the system
        }
    }
}
