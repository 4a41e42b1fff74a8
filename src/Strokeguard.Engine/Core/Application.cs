namespace Strokeguard.Engine;

/// <summary>Device and app facts and actions of the running engine.</summary>
public static class Application
{
    private static readonly List<string> OpenedUrlList = [];

    private static DeviceInfo Device => Runtime.Current?.Options.Device ?? new DeviceInfo();

    /// <summary>Whether the network is reachable.</summary>
    public static bool InternetReachable => Device.InternetReachable;

    /// <summary>The system language's English name.</summary>
    public static string SystemLanguage => Device.SystemLanguage;

    /// <summary>The app's version.</summary>
    public static string Version => Device.AppVersion;

    /// <summary>Package identifier.</summary>
    public static string Identifier => Device.PackageId;

    /// <summary>Product name.</summary>
    public static string ProductName => Device.ProductName;

    /// <summary>Device model.</summary>
    public static string DeviceModel => Device.DeviceModel;

    /// <summary>Folder for the app's own files.</summary>
    public static string PersistentDataPath => Device.PersistentDataPath;

    /// <summary>Raised when the game asks to open a URL (the desktop host opens the browser).</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? QuitRequested;

    /// <summary>URLs asked for so far (tests read them).</summary>
    public static IReadOnlyList<string> OpenedUrls => OpenedUrlList;

    /// <summary>Whether the game asked to quit.</summary>
    public static bool QuitWasRequested { get; private set; }

    /// <summary>
    /// Opens a web page in the system browser. Only absolute http and https addresses are passed on: pages can come
    /// from remote configuration, and another scheme (a file, a program) must never be started from it.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"URL refused (only http and https pages open): '{url}'");
            return;
        }
        OpenedUrlList.Add(url);
        try
        {
            UrlOpened?.Invoke(url);
        }
        catch (Exception e)
        {
            Log.Error($"Opening '{url}' failed: {e.Message}");
        }
    }

    /// <summary>Asks the host to quit.</summary>
    public static void Quit()
    {
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Forgets recorded actions and listeners (between tests).</summary>
    public static void Reset()
    {
        OpenedUrlList.Clear();
        QuitWasRequested = false;
        UrlOpened = null;
        QuitRequested = null;
    }
}
