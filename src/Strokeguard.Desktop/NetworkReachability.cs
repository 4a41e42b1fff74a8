using System.Net.NetworkInformation;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>Keeps the device's network reachability to the machine's real state, or off when the configuration says "no network".</summary>
internal sealed class NetworkReachability : IDisposable
{
    private readonly DeviceInfo _device;
    private readonly bool _forcedOff;

    public NetworkReachability(DeviceInfo device, bool forcedOff)
    {
        _device = device;
        _forcedOff = forcedOff;
        Update();
        if (!forcedOff)
        {
            NetworkChange.NetworkAvailabilityChanged += OnChanged;
        }
    }

    public void Dispose() => NetworkChange.NetworkAvailabilityChanged -= OnChanged;

    private void OnChanged(object? sender, NetworkAvailabilityEventArgs e) => Update();

    private void Update() => _device.InternetReachable = !_forcedOff && NetworkInterface.GetIsNetworkAvailable();
}
