using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Where the game keeps its files. The three cache paths are fixed on first use from the app's persistent data
/// folder; <see cref="resolveDataDirectory"/> picks that folder for a desktop host.
/// </summary>
public static class PathHelper
{
    public const string APP_FOLDER_NAME = "Strokeguard";
    public const string SETTINGS_FILE_NAME = "settings.db";

    private static string? cacheRoot;
    private static string? cacheData;
    private static string? cacheRemoteConfig;

    static PathHelper() => StaticState.Register(() => cacheRoot = cacheData = cacheRemoteConfig = null);

    public static string CACHE_ROOT_DIRECTORY => cacheRoot ??= Application.PersistentDataPath;

    public static string CACHE_DATA_DIRECTORY => cacheData ??= Path.Combine(CACHE_ROOT_DIRECTORY, "data");

    public static string CACHE_REMOTE_CONFIG_FILE => cacheRemoteConfig ??= Path.Combine(CACHE_DATA_DIRECTORY, "remote.data");

    /// <summary>
    /// The data folder: the override when given (the host's --data-dir), else $XDG_DATA_HOME/Strokeguard when that is
    /// an absolute path, else ~/.local/share/Strokeguard on Linux and the local application data folder elsewhere.
    /// </summary>
    public static string resolveDataDirectory(string? overrideDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        environment ??= Environment.GetEnvironmentVariable;
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, APP_FOLDER_NAME);
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", APP_FOLDER_NAME);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER_NAME);
    }

    /// <summary>The settings database inside a data folder.</summary>
    public static string settingsFile(string dataDirectory) => Path.Combine(dataDirectory, SETTINGS_FILE_NAME);
}
