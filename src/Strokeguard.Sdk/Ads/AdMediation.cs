using Strokeguard.Engine;

namespace Strokeguard.Sdk.Ads;

/// <summary>The ad mediation SDK of this process: the host sets it up; with none set, one without an ad server (no ad ever fills).</summary>
public static class AdMediation
{
    private static IAdMediationSdk? _current;

    static AdMediation() => StaticState.Register(Reset);

    public static IAdMediationSdk Sdk
    {
        get => _current ??= new SimulatedAdNetwork(null);
        set => _current = value;
    }

    /// <summary>The simulated network, when that is the SDK in use (the window draws its ads).</summary>
    public static SimulatedAdNetwork? Simulated => _current as SimulatedAdNetwork;

    public static void Reset()
    {
        (_current as IDisposable)?.Dispose();
        _current = null;
    }
}
