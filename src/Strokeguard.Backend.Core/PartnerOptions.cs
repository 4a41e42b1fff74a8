namespace Strokeguard.Backend;

/// <summary>
/// The partner identity-check service: the shared pass phrase and IV (secrets: never logged), an optional file of
/// known name/number pairs, the region table and the region loopback callers get.
/// </summary>
public sealed class PartnerOptions
{
    /// <summary>Pass phrase shared with the game; empty: the partner routes answer 503.</summary>
    public string PassPhrase { get; set; } = "";

    /// <summary>The 16-character IV shared with the game.</summary>
    public string Iv { get; set; } = "";

    /// <summary>Lines of "name,number": when set, only these pairs pass the identity check.</summary>
    public string? KnownIdentitiesFile { get; set; }

    /// <summary>A JSON array of regions, each with a "cidr" and the answer fields; none: only loopback has a region.</summary>
    public string? RegionTableFile { get; set; }

    /// <summary>What a caller on loopback is told (Beijing by default, so the registration rule can be tried locally).</summary>
    public RegionInfo LoopbackRegion { get; set; } = new()
    {
        country = "中国", country_id = "CN", area = "", region = "北京", region_id = "110000", city = "北京市", city_id = "110000", isp = "local",
    };

    /// <summary>The maker's terms page served at <see cref="PartnerEndpoints.TermsPath"/>.</summary>
    public string? TermsPageFile { get; set; }

    /// <summary>The maker's privacy page served at <see cref="PartnerEndpoints.PrivacyPath"/>.</summary>
    public string? PrivacyPageFile { get; set; }
}
