/*
 * Holds an immutable RGBA value, blends two of them, and parses hex text by bringing each accepted
 * form to one 32-bit RRGGBBAA number that is then split into channels.
 */
using System.Globalization;

namespace Strokeguard.Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0f, 0f, 0f);

    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Component-wise blend.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Without this, t = 1.5 would overshoot b and could leave the 0 to 1 range.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // The leading # is optional.
        string h = hex.TrimStart('#');
        if (h.Length == 3)
        {
            // Doubling each digit turns "f80" into "ff8800", so f still means full strength.
            h = string.Concat(h.Select(ch => $"{ch}{ch}"));
        }
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"'{hex}' is not a colour (#rrggbb or #rrggbbaa)");
        }
        if (h.Length == 6)
        {
            // Six digits carry no alpha, so 0xFF8800 becomes 0xFF8800FF, which is opaque.
            v = (v << 8) | 0xFF;
        }
        // Red is the top byte; 0x88 gives 136 / 255, about 0.53.
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}
