/*
 * Holds one region, both as configured in the table file or settings and as sent in the reply's
 * data.
 */
namespace Strokeguard.Backend;

/// <summary>The "data" of a region answer; the wire names are the partner's.</summary>
#pragma warning disable CA1707, IDE1006 // the wire names
public sealed class RegionInfo
{
    public string ip { get; set; } = "";

    public string long_ip { get; set; } = "";

    public string isp { get; set; } = "";

    public string area { get; set; } = "";

    public string region_id { get; set; } = "";

    public string region { get; set; } = "";

    public string city_id { get; set; } = "";

    public string city { get; set; } = "";

    public string country_id { get; set; } = "";

    public string country { get; set; } = "";
}
#pragma warning restore CA1707, IDE1006
