using System.Net;
using System.Text.Json;

namespace Strokeguard.Backend;

/// <summary>Maps a caller's address to a region: loopback to the configured region, others through a table of address ranges.</summary>
public sealed class RegionTable
{
    private readonly List<(IPNetwork Range, RegionInfo Region)> _ranges = [];
    private readonly RegionInfo _loopback;

    private RegionTable(RegionInfo loopback)
    {
        _loopback = loopback;
    }

    /// <summary>Reads the table file (a JSON array of regions, each with a "cidr"); throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static RegionTable Load(string? file, RegionInfo loopback)
    {
        var table = new RegionTable(loopback);
        if (string.IsNullOrWhiteSpace(file))
        {
            return table;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                string cidr = e.GetProperty("cidr").GetString() ?? "";
                if (!IPNetwork.TryParse(cidr, out IPNetwork range))
                {
                    throw new InvalidDataException($"region table '{file}': '{cidr}' is not an address range like 10.0.0.0/8");
                }
                RegionInfo region = e.Deserialize(BackendJson.Plain.RegionInfo) ?? new RegionInfo();
                table._ranges.Add((range, region));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"region table '{file}' is not a JSON array of regions with a \"cidr\" each: {e.Message}", e);
        }
        return table;
    }

    /// <summary>The region of an address, with its "ip" and "long_ip" filled in; null when the table does not know it.</summary>
    public RegionInfo? Find(IPAddress? address)
    {
        if (address is null)
        {
            return null;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        RegionInfo? found = IPAddress.IsLoopback(address) ? _loopback : _ranges.FirstOrDefault(r => r.Range.Contains(address)).Region;
        if (found is null)
        {
            return null;
        }
        RegionInfo copy = JsonSerializer.Deserialize(JsonSerializer.Serialize(found, BackendJson.Plain.RegionInfo), BackendJson.Plain.RegionInfo)!;
        copy.ip = address.ToString();
        copy.long_ip = LongForm(address);
        return copy;
    }

    private static string LongForm(IPAddress a)
    {
        if (a.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            return "";
        }
        byte[] b = a.GetAddressBytes();
        return ((uint)((b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3])).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
