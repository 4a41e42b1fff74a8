using System.Globalization;
using System.Text;

namespace Strokeguard.Backend;

/// <summary>What the stand-in partner accepts as a person: a name that looks like one and a well-formed citizen number.</summary>
public static class IdentityRules
{
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10X98765432";

    /// <summary>
    /// Two to thirty Han characters, optionally parted by single middle dots (names of several parts),
    /// never starting or ending with a dot.
    /// </summary>
    public static bool LooksLikeName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        int count = 0;
        bool lastWasDot = true;
        foreach (Rune r in name.EnumerateRunes())
        {
            bool dot = r.Value is 0x00B7 or 0x2022 or 0x30FB;
            if (dot ? lastWasDot : !IsHan(r.Value))
            {
                return false;
            }
            lastWasDot = dot;
            count++;
        }
        return !lastWasDot && count is >= 2 and <= 30;
    }

    private static bool IsHan(int cp) =>
        cp is (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3134F);

    /// <summary>An 18-character number whose check character holds and whose birth date is a real day, not after <paramref name="today"/>.</summary>
    public static bool IsValidNumber(string? number, DateOnly today)
    {
        if (number is null || number.Length != 18)
        {
            return false;
        }
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            if (number[i] is < '0' or > '9')
            {
                return false;
            }
            sum += (number[i] - '0') * Weights[i];
        }
        if (char.ToUpperInvariant(number[17]) != CheckCharacters[sum % 11])
        {
            return false;
        }
        return DateOnly.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly birth)
            && birth <= today;
    }

    /// <summary>The number in its usual form: a lower-case check character written upper-case.</summary>
    public static string Normalise(string number) => number.ToUpperInvariant();
}
