using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Startup;
using ThirdInnerSdk;

namespace Strokeguard.Game.Tests.Auth;

/// <summary>
/// The shipped loading scene with the real gate, a partner that answers what the test scripts (or none), and the
/// pass phrase and IV both sides share.
/// </summary>
public sealed class GateRig : IDisposable
{
    public const string Pass = "Kx7#pQ2!mZ9$vL4@nR8";
    public const string Iv = "A1b2C3d4E5f6G7h8";

    public GateRig(ISettingsStore? settings = null, bool online = true, DateTime? localStart = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Start = new StartupHost(Settings, online, localStart: localStart);
        GameConfig.Current = new GameConfig { identityKey = Pass, identityIv = Iv };
    }

    public ISettingsStore Settings { get; }

    public StartupHost Start { get; }

    public HeadlessHost Host => Start.Host;

    public LoopbackResponder? Partner { get; private set; }

    public CNAuthManager Gate => GameObject.FindObjectOfType<CNAuthManager>() ?? throw new InvalidOperationException("no gate in the scene");

    /// <summary>A partner that answers every path with the sealed JSON the function gives (null: an HTTP 500).</summary>
    public void Answer(Func<string, string?> jsonByPath)
    {
        Partner = new LoopbackResponder(r => jsonByPath(r.Url!.AbsolutePath) is { } json ? (200, "\"" + AesUtil.AESEncrypt(json, Pass, Iv) + "\"") : (500, "down"));
        GameConfig.Current.identityBaseUrl = Partner.BaseAddress;
    }

    public static string Region(string cityId) =>
        $$$"""{"msg":"ok","code":200,"data":{"ip":"127.0.0.1","long_ip":"2130706433","isp":"","area":"","region_id":"{{{cityId}}}","region":"r","city_id":"{{{cityId}}}","city":"c","country_id":"CN","country":"中国"}}""";

    public static string Identity(int code) => $$"""{"msg":"m","code":{{code}},"data":""}""";

    public int Sent(string path)
    {
        if (Partner is null)
        {
            return 0;
        }
        lock (Partner.Received)
        {
            return Partner.Received.Count(r => r.Path == path);
        }
    }

    /// <summary>Loads the loading scene and lets its second pass (configuration and the one-second wait) reach the gate.</summary>
    public void Load(RemoteConfig? config = null)
    {
        if (config is not null)
        {
            RemoteConfig.Instance = config;
        }
        Host.LoadScene("Loading");
        Host.RunFor(1.05f);
    }

    /// <summary>Frames without game time until the condition holds (web answers arrive on the loop).</summary>
    public bool Until(Func<bool> condition) => Start.PumpWithoutGameTime(condition);

    public bool Shown(GameObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Types into the real-name window and submits, through the fields' own text.</summary>
    public void Submit(string name, string code)
    {
        Gate.pnameInputField!.Text = name;
        Gate.pcodeInputField!.Text = code;
        Gate.toastMsg!.Value = "";
        Gate.authBtn!.Click();
    }

    public string? Toast() => Gate.toastAnim!.IsTriggerSet("show") || Gate.toastAnim.CurrentState == "Show" ? Gate.toastMsg!.Value : null;

    /// <summary>Presses and releases at the middle of a UI object, a frame each, as a finger would.</summary>
    public void Tap(GameObject o)
    {
        Rect r = Host.Runtime.Ui.ScreenRectOf(o) ?? throw new InvalidOperationException($"{o.Name} is not on screen");
        var p = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        Host.PointerDown(p);
        Host.Step();
        Host.PointerUp(p);
        Host.Step();
    }

    public void Dispose()
    {
        Partner?.Dispose();
        Start.Dispose();
    }
}
