using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

/// <summary>
/// A headless host over a throw-away data folder and a small content folder that holds the scenes Level1..Level48,
/// so level orders can be checked against real scene files.
/// </summary>
public sealed class StateHost : IDisposable
{
    public StateHost(ISettingsStore? settings = null, string? root = null, DateTime? start = null, TimeSpan? utcOffset = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("sg-state-").FullName;
        string scenes = Path.Combine(Root, "content", "Scenes");
        Directory.CreateDirectory(scenes);
        for (int n = 1; n <= 48; n++)
        {
            File.WriteAllText(Path.Combine(scenes, $"Level{n}.scene"), """{ "objects": [] }""");
        }
        Host = new HeadlessHost(new HeadlessOptions
        {
            Assemblies = [GameAssembly.Assembly],
            ContentRoot = Path.Combine(Root, "content"),
            Settings = settings,
            StartTime = start ?? new DateTime(2026, 1, 1, 12, 0, 0),
            UtcOffset = utcOffset ?? TimeSpan.FromHours(8),
            Device = new DeviceInfo { PersistentDataPath = DataDir },
        });
    }

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "appdata");

    public string CacheFile => Path.Combine(DataDir, "data", "remote.data");

    public HeadlessHost Host { get; }

    /// <summary>Steps frames (with a little wall time each) until the condition holds; false after the wall limit.</summary>
    public bool PumpUntil(Func<bool> condition, double wallSeconds = 10)
    {
        DateTimeOffset until = DateTimeOffset.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTimeOffset.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(2);
            Host.Step();
        }
        return true;
    }

    /// <summary>Ends the host only; the folder stays for a restart over it.</summary>
    public void Stop() => Host.Dispose();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a store still closing its file; the temp folder is cleaned by the system
        }
    }
}
