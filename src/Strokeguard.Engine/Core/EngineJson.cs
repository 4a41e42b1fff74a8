using System.Text.Json.Serialization;

namespace Strokeguard.Engine;

/// <summary>The engine's JSON shapes, made at compile time (the native game has no reflection-made serializers).</summary>
[JsonSerializable(typeof(Dictionary<string, bool>))]
internal sealed partial class EngineJson : JsonSerializerContext;
