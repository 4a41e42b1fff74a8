namespace Strokeguard.Game;

/// <summary>The region of an IP address as the cloud market tells it.</summary>
public sealed class IpAddressData
{
    public string country = "";
    public string country_id = "";
    public string area = "";
    public string region = "";
    public string region_id = "";
    public string city = "";
    public string city_id = "";
    public string ip = "";
    public string long_ip = "";
    public string isp = "";
}
