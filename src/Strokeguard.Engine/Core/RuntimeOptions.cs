using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>What a host gives the runtime: where content lives and the services that differ per host.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The content folder (scenes, resources, fonts).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Stored settings; memory only when null.</summary>
    public ISettingsStore? Settings { get; init; }

    /// <summary>The wall clock; the machine's when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Where sound goes; silent when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Device and app facts.</summary>
    public DeviceInfo Device { get; init; } = new();

    /// <summary>What the command line asked for (defaults under the headless host).</summary>
    public HostOptions Host { get; init; } = new();
}

/// <summary>Device and app facts the game asks about, with desktop defaults.</summary>
public sealed class DeviceInfo
{
    /// <summary>Whether the network is reachable.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>The system language's English name ("Chinese", "English", ...).</summary>
    public string SystemLanguage { get; set; } = "Chinese";

    /// <summary>The app's version: the build's (the Version of Directory.Build.props), unless a host sets another.</summary>
    public string AppVersion { get; set; } = typeof(DeviceInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Package identifier.</summary>
    public string PackageId { get; set; } = "com.strokeguard.desktop";

    /// <summary>Product name.</summary>
    public string ProductName { get; set; } = "Strokeguard";

    /// <summary>Device model.</summary>
    public string DeviceModel { get; set; } = "Desktop";

    /// <summary>Folder for the app's own files (the settings database, caches).</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "strokeguard");

    /// <summary>Game view size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
}

/// <summary>Look of a scene: sky colour, ambient light and the sun.</summary>
public sealed class SceneSettings
{
    /// <summary>Sky (clear) colour.</summary>
    public Color Sky { get; set; } = new(0.68f, 0.84f, 0.95f, 1f);

    /// <summary>Ambient light colour.</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f, 1f);

    /// <summary>Sun colour.</summary>
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f, 1f);

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 LightDirection { get; set; } = new(-0.35f, -1f, 0.45f);

    /// <summary>Gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
}
