using System.Text.Json;
using System.Text.Json.Serialization;

namespace Strokeguard.Backend;

/// <summary>
/// Every shape the server reads or writes as JSON, made at compile time: the game's native build has no reflection-made
/// serializers. Web naming (camelCase) as the minimal APIs answer; files and wire records pass their own options with
/// <see cref="With"/>.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(AdServerEndpoint.LoadRequest))]
[JsonSerializable(typeof(AdServerEndpoint.LoadRefusal))]
[JsonSerializable(typeof(AdServerEndpoint.LoadFill))]
[JsonSerializable(typeof(AnalyticsEndpoint.BatchProblem))]
[JsonSerializable(typeof(AnalyticsEndpoint.BatchResult))]
[JsonSerializable(typeof(TrackingEndpoint.Reply))]
[JsonSerializable(typeof(TrackingEndpoint.Taken))]
[JsonSerializable(typeof(Dictionary<string, bool>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(AdServerSettings))]
[JsonSerializable(typeof(PartnerOptions))]
[JsonSerializable(typeof(RegionInfo))]
[JsonSerializable(typeof(CloudMarketEndpoints.Answer), TypeInfoPropertyName = "CloudAnswer")]
[JsonSerializable(typeof(CloudMarketEndpoints.RegionAnswer), TypeInfoPropertyName = "CloudRegionAnswer")]
[JsonSerializable(typeof(PartnerEndpoints.IdentityAnswer), TypeInfoPropertyName = "PartnerIdentityAnswer")]
[JsonSerializable(typeof(PartnerEndpoints.RegionAnswer), TypeInfoPropertyName = "PartnerRegionAnswer")]
internal sealed partial class BackendJson : JsonSerializerContext
{
    /// <summary>The shapes with the serializer's own defaults (names as declared, no comments), as files and stored columns are read.</summary>
    public static BackendJson Plain { get; } = new(new JsonSerializerOptions());

    /// <summary>These options, reading and writing through the compiled shapes.</summary>
    public static JsonSerializerOptions With(JsonSerializerOptions options)
    {
        options.TypeInfoResolver = Default;
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Writes a value of any of the compiled shapes, by its own type.</summary>
    public static string Write(object value, JsonSerializerOptions options) => JsonSerializer.Serialize(value, options.GetTypeInfo(value.GetType()));
}
