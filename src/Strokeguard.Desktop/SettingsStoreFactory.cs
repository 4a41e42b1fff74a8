using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>Where the game's stored settings live. Memory only until the engine's file-backed store is in place.</summary>
internal static class SettingsStoreFactory
{
    public static ISettingsStore Open(string dataDir)
    {
        _ = dataDir;
        return new MemorySettingsStore();
    }
}
