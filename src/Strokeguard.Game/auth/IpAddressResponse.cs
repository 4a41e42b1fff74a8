namespace Strokeguard.Game;

/// <summary>The cloud market's answer to an IP region look-up.</summary>
public sealed class IpAddressResponse
{
    public int code;
    public string msg = "";
    public IpAddressData? data;
}
