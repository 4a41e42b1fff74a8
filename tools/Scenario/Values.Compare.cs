/*
 * Writes values as scenario text and checks an actual value against an expected word. Compare lets
 * the actual value's type decide how the word is read: as a vector, a whole number or a number
 * with a tolerance. Everything else is compared as the text Show gives, so a change to Show also
 * changes which expectations hold. All text is written and parsed with the invariant culture, so
 * results do not depend on the machine's language.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Strokeguard.Engine;

namespace Strokeguard.Tools.Scenario;

// Values shown and compared as scenarios write them.
internal static partial class Values
{
    /// <summary>
    /// The order of the arms matters: floats and vectors are also IFormattable, and a string is
    /// also a sequence of characters, so each comes before the general arm that would catch it.
    /// Fractions are rounded to four places, 1.23456 giving "1.2346", and sequences are shown item
    /// by item, such as "1,true,null".
    /// </summary>
    public static string Show(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        Vector3 p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.####},{p.Y:0.####},{p.Z:0.####}"),
        Vector2 p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.####},{p.Y:0.####}"),
        GameObject g => g.Name,
        Component c => c.GetType().Name + " on " + c.GameObject?.Name,
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        JsonElement { ValueKind: JsonValueKind.String } j => j.GetString() ?? "",
        JsonElement j => j.GetRawText(),
        string s => s,
        IEnumerable items => string.Join(',', items.Cast<object?>().Select(Show)),
        _ => v.ToString() ?? "",
    };

    /// <summary>Whether actual OP expected holds; numbers and vectors within a tolerance (0.001, or 0.05 for ~=).</summary>
    public static bool Compare(object? actual, string op, string expected)
    {
        float tol = op == "~=" ? 0.05f : 1e-3f;
        if (actual is JsonElement { ValueKind: JsonValueKind.Number } n)
        {
            actual = n.TryGetInt64(out long whole) ? whole : n.GetDouble();
        }
        // a number written as text (a query value, a stored string) orders as a number
        if (actual is string text && op is "<" or "<=" or ">" or ">=")
        {
            // Equality does not pass through here and stays textual: the text "05" is not == 5,
            // yet it is >= 5.
            actual = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l
                : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d
                : throw new FormatException($"'{op}' compares numbers only; '{text}' is not one");
        }
        switch (actual)
        {
            case Vector3 v when op is "==" or "~=" or "!=":
            {
                // The tolerance applies to the distance, not to each axis: for ~=, a point off by
                // 0.04 on two axes is about 0.057 away and does not match. Ordering operators skip
                // the vector cases and end in the exception of the default case.
                bool eq = Vector3.Distance(v, World(expected)) <= tol;
                return op == "!=" ? !eq : eq;
            }
            case Vector2 v when op is "==" or "~=" or "!=":
            {
                bool eq = Vector2.Distance(v, Screen(expected)) <= tol;
                return op == "!=" ? !eq : eq;
            }
            // With ~= or a fractional word the next case takes over, so an int 3 can still be
            // tested as < 3.5.
            case sbyte or byte or short or ushort or int or uint or long or ulong when op != "~=" && IsWhole(expected):
            {
                // whole numbers compare exactly at any size: a stored time in seconds is not a float
                int c = System.Convert.ToDecimal(actual, CultureInfo.InvariantCulture).CompareTo(decimal.Parse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture));
                return op switch
                {
                    "==" => c == 0,
                    "!=" => c != 0,
                    "<" => c < 0,
                    "<=" => c <= 0,
                    ">" => c > 0,
                    ">=" => c >= 0,
                    _ => throw new FormatException($"unknown comparison '{op}'"),
                };
            }
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
            {
                double a = System.Convert.ToDouble(actual, CultureInfo.InvariantCulture), e = Double(expected);
                // The tolerance widens ==, <= and >= but not < and >, so near the limit several
                // hold at once: 1.0005 is == 1, <= 1 and > 1.
                return op switch
                {
                    "==" or "~=" => Math.Abs(a - e) <= tol,
                    "!=" => Math.Abs(a - e) > tol,
                    "<" => a < e,
                    "<=" => a <= e + tol,
                    ">" => a > e,
                    ">=" => a >= e - tol,
                    _ => throw new FormatException($"unknown comparison '{op}'"),
                };
            }
            default:
            {
                // An enum matches by its name or by its number. A null value also ends up here and
                // equals the word "null".
                bool eq = Show(actual) == expected || (actual is Enum en && System.Convert.ToInt64(en, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) == expected);
                return op switch
                {
                    "==" or "~=" => eq,
                    "!=" => !eq,
                    _ => throw new FormatException($"'{op}' compares numbers only; {Show(actual)} is not one"),
                };
            }
        }
    }

    /// <summary>
    /// These are the operators Compare handles; one added only here would end in its exceptions.
    /// </summary>
    public static bool IsOp(string w) => w is "==" or "!=" or "<" or "<=" or ">" or ">=" or "~=";
}
