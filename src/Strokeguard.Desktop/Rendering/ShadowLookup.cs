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

    private const string Head = """
        float shadowAt(vec3 n) {
        #if !SHADOWS
            return 1.0;
        #else
            vec3 p = vLight.xyz / vLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - (0.0012 + 0.003 * (1.0 - clamp(dot(n, -uLightDir), 0.0, 1.0)));

        """;

    private static readonly Dictionary<string, string> Lookups = new(StringComparer.Ordinal)
    {
        // at a texel's centre the filtered compare weighs that one texel alone
        ["hard"] = Head + """
                return texture(uShadowMap, vec3((floor(p.xy / uShadowTexel) + 0.5) * uShadowTexel, z));
            #endif
            }
            """,
        ["four"] = Head + """
                vec2 o = uShadowTexel * 1.25;
                float lit = texture(uShadowMap, vec3(p.xy + vec2(-o.x, -o.y), z)) + texture(uShadowMap, vec3(p.xy + vec2(o.x, -o.y), z))
                          + texture(uShadowMap, vec3(p.xy + vec2(-o.x, o.y), z)) + texture(uShadowMap, vec3(p.xy + vec2(o.x, o.y), z));
                return lit * 0.25;
            #endif
            }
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
        Match m = Function().Match(fragment);
        if (!m.Success)
        {
            throw new InvalidOperationException($"{Variable}: the lit shader has no 'float shadowAt(vec3 n)' to replace");
        }
        return string.Concat(fragment.AsSpan(0, m.Index), lookup, fragment.AsSpan(m.Index + m.Length));
    }

    // from the signature to the first closing brace alone at the function's own indent
    [GeneratedRegex(@"^(?<indent>[ \t]*)float shadowAt\(vec3 n\) \{.*?^\k<indent>\}", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Function();
}
