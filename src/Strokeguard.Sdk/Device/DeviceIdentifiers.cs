using Strokeguard.Engine;

namespace Strokeguard.Sdk.Device;

/// <summary>
/// The device-identifier library and the maker's tracking class as the game reaches them: identifiers as strings
/// (possibly empty) and the system's API level.
/// </summary>
public interface IDeviceIdentifiers
{
    string GetIMEI();

    string GetOAID();

    string GetAndroidID();

    string GetMacAddress();

    int GetSdkVersion();
}

/// <summary>
/// The desktop's identifiers: no hardware identifier at all (IMEI, Android ID and MAC are ""), and as OAID an
/// anonymous random id made once per install and kept in the data folder.
/// </summary>
public sealed class DesktopDeviceIdentifiers : IDeviceIdentifiers
{
    /// <summary>The file in the data folder that keeps the anonymous id.</summary>
    public const string OaidFile = "anonymous-id";

    /// <summary>API level this stand-in reports: a current system, so no Android ID is ever asked for.</summary>
    public const int DesktopSdkVersion = 34;

    // stands in when the data folder cannot keep the id
    private static readonly string RunOnlyId = Guid.NewGuid().ToString("D");

    private static IDeviceIdentifiers? _service;

    static DesktopDeviceIdentifiers() => StaticState.Register(() => _service = null);

    /// <summary>The identifiers of this machine; tests put their own device here.</summary>
    public static IDeviceIdentifiers Service
    {
        get => _service ??= new DesktopDeviceIdentifiers();
        set => _service = value;
    }

    public string GetIMEI() => "";

    public string GetOAID() => ReadOrMakeId(Application.PersistentDataPath);

    public string GetAndroidID() => "";

    public string GetMacAddress() => "";

    public int GetSdkVersion() => DesktopSdkVersion;

    /// <summary>The id kept in <paramref name="dataDirectory"/>, made there first when missing or unreadable.</summary>
    public static string ReadOrMakeId(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, OaidFile);
        try
        {
            if (File.Exists(file))
            {
                string kept = SafeFile.ReadAllText(file, 1024).Trim();
                if (Guid.TryParseExact(kept, "D", out _))
                {
                    return kept;
                }
            }
            string id = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(dataDirectory);
            string temp = file + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, file, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an id for this run only: tracking may count the install twice, the game still plays
            Log.Error("wfn the anonymous device id cannot be kept: " + e.Message);
            return RunOnlyId;
        }
    }
}
