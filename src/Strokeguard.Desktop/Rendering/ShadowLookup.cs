using System.Text.RegularExpressions;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// A debugging switch for the lit shader's shadow lookup, so the look tests can render the old hard edges and
/// prove that their softness measure tells them apart: STROKEGUARD_SHADOW_LOOKUP=hard (one depth texel, unfiltered:
/// the texel grid's stair-steps) or =four (four filtered lookups a texel and a quarter around the point, the look
/// before the soft penumbra). Unset, the shader is used as it stands.
/// </summary>
internal static partial class ShadowLookup
{
    public const string Variable = "STROKEGUARD_SHADOW_LOOKUP";

    // what replaces the shader's own lookup after its bounds and bias, up to its #endif
    private static readonly Dictionary<string, string> Lookups = new(StringComparer.Ordinal)
    {
        // at a texel's centre the filtered compare weighs that one texel alone
        ["hard"] = """
                return texture(uShadowMap, vec3((floor(p.xy / uShadowTexel) + 0.5) * uShadowTexel, z));

            """,
        ["four"] = """
                vec2 o = uShadowTexel * 1.25;
                float lit = texture(uShadowMap, vec3(p.xy + vec2(-o.x, -o.y), z)) + texture(uShadowMap, vec3(p.xy + vec2(o.x, -o.y), z))
                          + texture(uShadowMap, vec3(p.xy + vec2(-o.x, o.y), z)) + texture(uShadowMap, vec3(p.xy + vec2(o.x, o.y), z));
                return lit * 0.25;

            """,
    };

    /// <summary>The lit fragment shader with the lookup the environment asks for.</summary>
    public static string Apply(string fragment) => Apply(fragment, Environment.GetEnvironmentVariable(Variable));

    public static string Apply(string fragment, string? mode)
    {
        if (string.IsNullOrEmpty(mode))
        {
            return fragment;
        }
        if (!Lookups.TryGetValue(mode, out string? lookup))
        {
            throw new ArgumentException($"{Variable}={mode}: use one of {string.Join(", ", Lookups.Keys)}");
        }
        Match m = Lookup().Match(fragment);
        if (!m.Success)
        {
            throw new InvalidOperationException($"{Variable}: the lit shader's shadowAt has no 'float z = ...;' line before an #endif");
        }
        Group body = m.Groups["body"];
        return string.Concat(fragment.AsSpan(0, body.Index), lookup, fragment.AsSpan(body.Index + body.Length));
    }

    // shadowAt's lookup: the lines after its biased depth and before its #endif
    [GeneratedRegex(@"float shadowAt\(vec3 n\) \{.*?float z = [^\n]*\n(?<body>.*?)^[ \t]*#endif", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Lookup();
}
