using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Strokeguard.Engine;

namespace Strokeguard.Tools.Scenario;

/// <summary>Reading values from scenario words, finding objects and members, comparing.</summary>
internal static class Values
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : throw new FormatException($"'{s}' is not a number");

    public static int Int(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : throw new FormatException($"'{s}' is not a whole number");

    /// <summary>"x,y,z", or "x,z" on the ground (y = 0).</summary>
    public static Vector3 World(string s)
    {
        float[] p = [.. s.Split(',').Select(Float)];
        return p.Length switch
        {
            2 => new Vector3(p[0], 0f, p[1]),
            3 => new Vector3(p[0], p[1], p[2]),
            _ => throw new FormatException($"'{s}' is not a point (x,y,z or x,z)"),
        };
    }

    /// <summary>"x,y" in screen pixels, origin bottom left.</summary>
    public static Vector2 Screen(string s)
    {
        float[] p = [.. s.Split(',').Select(Float)];
        return p.Length == 2 ? new Vector2(p[0], p[1]) : throw new FormatException($"'{s}' is not a screen point (x,y)");
    }

    /// <summary>Objects chosen by name:X, tag:X or type:X (a component type), inactive ones included, in scene order.</summary>
    public static IEnumerable<GameObject> Select(string selector)
    {
        IEnumerable<GameObject> all = SceneManager.Instance.AllObjects().Where(o => !o.IsDestroyed);
        int colon = selector.IndexOf(':', StringComparison.Ordinal);
        string kind = colon > 0 ? selector[..colon] : "name";
        string value = colon > 0 ? selector[(colon + 1)..] : selector;
        return kind switch
        {
            "name" => all.Where(o => o.Name == value),
            "tag" => all.Where(o => o.Tag == value),
            "type" => all.Where(o => o.Components.Any(c => c.IsAlive && IsType(c.GetType(), value))),
            _ => throw new FormatException($"'{selector}': objects are chosen by name:, tag: or type:"),
        };
    }

    public static bool IsSelector(string w) => w.StartsWith("name:", StringComparison.Ordinal) || w.StartsWith("tag:", StringComparison.Ordinal)
        || w.StartsWith("type:", StringComparison.Ordinal);

    public static GameObject One(string selector) =>
        Select(selector).FirstOrDefault() ?? throw new ScenarioFailure($"no object {selector}");

    private static bool IsType(Type t, string name)
    {
        for (Type? x = t; x is not null; x = x.BaseType)
        {
            if (x.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The component (or Transform / GameObject) named by the first segment of a path.</summary>
    public static object Root(GameObject o, string segment)
    {
        if (segment == "GameObject")
        {
            return o;
        }
        if (segment == "Transform")
        {
            return o.Transform;
        }
        return o.Components.FirstOrDefault(c => c.IsAlive && IsType(c.GetType(), segment))
            ?? throw new ScenarioFailure($"'{o.Name}' has no {segment}");
    }

    /// <summary>Follows Component.member.member... from an object.</summary>
    public static object? Read(GameObject o, string path)
    {
        string[] parts = path.Split('.');
        object? v = Root(o, parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            if (v is null)
            {
                throw new ScenarioFailure($"{string.Join('.', parts[..i])} is null");
            }
            v = Member(v, parts[i]);
        }
        return v;
    }

    public static object? Member(object target, string name)
    {
        Type t = target.GetType();
        if (target is IList list && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            return index >= 0 && index < list.Count ? list[index] : throw new ScenarioFailure($"index {index} is outside 0..{list.Count - 1}");
        }
        for (Type? x = t; x is not null; x = x.BaseType)
        {
            if (x.GetField(name, Members | BindingFlags.DeclaredOnly) is { } f)
            {
                return f.GetValue(target);
            }
            if (x.GetProperty(name, Members | BindingFlags.DeclaredOnly) is { } p && p.GetIndexParameters().Length == 0)
            {
                return p.GetValue(target);
            }
        }
        throw new ScenarioFailure($"{t.Name} has no member '{name}'");
    }

    /// <summary>Sets the last member of a path to a value read from a word.</summary>
    public static void Write(GameObject o, string path, string word)
    {
        int dot = path.LastIndexOf('.');
        if (dot < 0)
        {
            throw new FormatException($"'{path}' names no member (Component.field)");
        }
        object target = Read(o, path[..dot]) ?? throw new ScenarioFailure($"{path[..dot]} is null");
        string name = path[(dot + 1)..];
        for (Type? x = target.GetType(); x is not null; x = x.BaseType)
        {
            if (x.GetField(name, Members | BindingFlags.DeclaredOnly) is { } f)
            {
                f.SetValue(target, Convert(word, f.FieldType));
                return;
            }
            if (x.GetProperty(name, Members | BindingFlags.DeclaredOnly) is { CanWrite: true } p)
            {
                p.SetValue(target, Convert(word, p.PropertyType));
                return;
            }
        }
        throw new ScenarioFailure($"{target.GetType().Name} has no settable member '{name}'");
    }

    public static object? Convert(string word, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (word == "null" && !type.IsValueType)
        {
            return null;
        }
        if (type == typeof(string))
        {
            return word;
        }
        if (type == typeof(bool))
        {
            return bool.Parse(word);
        }
        if (type == typeof(int))
        {
            return Int(word);
        }
        if (type == typeof(long))
        {
            return (long)Int(word);
        }
        if (type == typeof(float))
        {
            return Float(word);
        }
        if (type == typeof(double))
        {
            return (double)Float(word);
        }
        if (type == typeof(Vector3))
        {
            return World(word);
        }
        if (type == typeof(Vector2))
        {
            return Screen(word);
        }
        if (type.IsEnum)
        {
            return Enum.Parse(type, word.Replace('|', ','), ignoreCase: false);
        }
        if (type == typeof(GameObject))
        {
            return One(word);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return One(word).GetComponent(type) ?? throw new ScenarioFailure($"{word} has no {type.Name}");
        }
        if (type == typeof(object))
        {
            return word;
        }
        throw new FormatException($"values of type {type.Name} cannot be written in a scenario");
    }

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
        _ => v.ToString() ?? "",
    };

    /// <summary>Whether actual OP expected holds; numbers and vectors within a tolerance (0.001, or 0.05 for ~=).</summary>
    public static bool Compare(object? actual, string op, string expected)
    {
        float tol = op == "~=" ? 0.05f : 1e-3f;
        switch (actual)
        {
            case Vector3 v when op is "==" or "~=" or "!=":
            {
                bool eq = Vector3.Distance(v, World(expected)) <= tol;
                return op == "!=" ? !eq : eq;
            }
            case Vector2 v when op is "==" or "~=" or "!=":
            {
                bool eq = Vector2.Distance(v, Screen(expected)) <= tol;
                return op == "!=" ? !eq : eq;
            }
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
            {
                double a = System.Convert.ToDouble(actual, CultureInfo.InvariantCulture), e = Float(expected);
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

    public static bool IsOp(string w) => w is "==" or "!=" or "<" or "<=" or ">" or ">=" or "~=";
}
