/*
 * Turns the words of a scenario into numbers, points, objects and member values, and writes values
 * back by reflection. A dotted path is split into segments: Root resolves the first one on an
 * object, Follow passes each later one to Member, and Write reads up to the last dot and sets what
 * comes after it. Static paths start from TypeNamed instead and then join the same Follow. A
 * malformed word throws FormatException, while a missing object, member or index throws
 * ScenarioFailure. The class holds no state, so results depend on the live scene at the time of
 * the call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Strokeguard.Engine;

namespace Strokeguard.Tools.Scenario;

/// <summary>Reading values from scenario words, finding objects and members, comparing.</summary>
internal static partial class Values
{
    /// <summary>
    /// Instance members only, private ones included. The lookups that add DeclaredOnly walk the
    /// base types themselves, because reflection on a derived type does not return private members
    /// of its bases.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The invariant culture keeps "1.5" the same on every machine. Thousands separators are not
    /// accepted, so "1,5" throws, and a comma is free to separate coordinates.
    /// </summary>
    public static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : throw new FormatException($"'{s}' is not a number");

    public static double Double(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : throw new FormatException($"'{s}' is not a number");

    /// <summary>
    /// A sign is allowed but a fraction is not: "-3" passes and "3.5" throws. A number beyond 64
    /// bits throws as well.
    /// </summary>
    public static long Long(string s) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : throw new FormatException($"'{s}' is not a whole number");

    /// <summary>A whole number in decimal, of any size.</summary>
    public static bool IsWhole(string s) => decimal.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public static int Int(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : throw new FormatException($"'{s}' is not a whole number");

    /// <summary>"x,y,z", or "x,z" on the ground (y = 0).</summary>
    public static Vector3 World(string s)
    {
        // Each piece must parse before the count is looked at, so "1,,2" fails on its empty piece.
        float[] p = [.. s.Split(',').Select(Float)];
        // With two numbers the second is z, not y: "3,4" becomes (3, 0, 4).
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
        // The filters run while the result is enumerated, so IsDestroyed is tested then and not at
        // the call. An unknown kind still throws at the call itself, since this method is not an
        // iterator.
        IEnumerable<GameObject> all = SceneManager.Instance.AllObjects().Where(o => !o.IsDestroyed);
        // Only the first colon splits, so "name:a:b" looks for the name "a:b". A word with no
        // colon, or with one at the very start, is taken whole as a name.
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

    /// <summary>
    /// Stricter than Select: a bare word, which Select would take as a name, is not a selector
    /// here.
    /// </summary>
    public static bool IsSelector(string w) => w.StartsWith("name:", StringComparison.Ordinal) || w.StartsWith("tag:", StringComparison.Ordinal)
        || w.StartsWith("type:", StringComparison.Ordinal);

    /// <summary>
    /// When several objects match, the first in scene order is used without complaint.
    /// </summary>
    public static GameObject One(string selector) =>
        Select(selector).FirstOrDefault() ?? throw new ScenarioFailure($"no object {selector}");

    /// <summary>
    /// Compares simple names up the chain of base classes, so a base class name also finds derived
    /// components. Interfaces are not looked at.
    /// </summary>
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
        // These two words are tested before the components, so they need no component of that
        // name.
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
        // Segment 0 is already used up by Root. A path of one segment therefore returns the
        // component itself.
        return Follow(Root(o, parts[0]), parts, 1);
    }

    /// <summary>
    /// Tries, in order, a list index, a JSON member, a dictionary key, a field or property, and
    /// last a method without parameters. Changing the order changes which value a name gives when
    /// several fit.
    /// </summary>
    public static object? Member(object target, string name)
    {
        Type t = target.GetType();
        // Only a number is an index; a name such as Count on a list goes on to the reflection
        // below.
        if (target is IList list && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            return index >= 0 && index < list.Count ? list[index] : throw new ScenarioFailure($"index {index} is outside 0..{list.Count - 1}");
        }
        // JSON never falls through to reflection, so names refer to the document's content and not
        // to members of JsonElement.
        if (target is JsonElement json)
        {
            return JsonMember(json, name);
        }
        // A key wins over a member of the same name; a key that is absent leaves the name to
        // reflection, so Count can still be read.
        if (target is IDictionary map && map.Contains(name))
        {
            return map[name];
        }
        // Going one type at a time from the most derived finds private base members, and lets a
        // member that hides another win without an ambiguous match.
        for (Type? x = t; x is not null; x = x.BaseType)
        {
            if (x.GetField(name, Members | BindingFlags.DeclaredOnly) is { } f)
            {
                return f.GetValue(target);
            }
            // Indexers are passed over, because GetValue without an index would throw on them.
            if (x.GetProperty(name, Members | BindingFlags.DeclaredOnly) is { } p && p.GetIndexParameters().Length == 0)
            {
                return p.GetValue(target);
            }
        }
        // a query without arguments reads like a member (Util GetCurrentTimeInDays)
        if (t.GetMethod(name, Members, Type.EmptyTypes) is { ReturnType: var r } m && r != typeof(void))
        {
            return m.Invoke(target, null);
        }
        throw new ScenarioFailure($"{t.Name} has no member '{name}'");
    }

    /// <summary>A type of the game, the engine or the SDKs, by its simple name.</summary>
    // a full name picks one of two types that share a simple name (Quorvel.HttpUtil); else the game's own wins
    public static Type TypeNamed(string typeName) =>
        GameTypes().Where(x => x.FullName == typeName || x.Name == typeName)
            .OrderBy(x => x.FullName == typeName ? 0 : x.Namespace == "Strokeguard.Game" ? 1 : 2).FirstOrDefault()
            ?? throw new ScenarioFailure($"no type '{typeName}'");

    /// <summary>A static member of a type of the game, the engine or the SDKs, named by its simple name.</summary>
    public static object? Static(string typeName, string path)
    {
        Type type = TypeNamed(typeName);
        string[] parts = path.Split('.');
        // FlattenHierarchy adds the public and protected statics of base classes, but not their
        // private ones.
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        // Only the first segment is static, sought as field, property, then method without
        // parameters. The rest are followed as instance members.
        object? v = type.GetField(parts[0], statics) is { } f ? f.GetValue(null)
            : type.GetProperty(parts[0], statics) is { } p ? p.GetValue(null)
            : type.GetMethod(parts[0], statics, Type.EmptyTypes) is { ReturnType: var r } m && r != typeof(void) ? m.Invoke(null, null)
            : throw new ScenarioFailure($"{typeName} has no static member '{parts[0]}'");
        return Follow(v, parts, 1);
    }

    /// <summary>Follows member names from a value, from segment <paramref name="from"/> on.</summary>
    public static object? Follow(object? v, string[] parts, int from)
    {
        for (int i = from; i < parts.Length; i++)
        {
            // Checked before each step, so a null at the end of the path is a valid result and
            // only going through one fails. For "A.B.C" with B null the message names "A.B".
            if (v is null)
            {
                throw new ScenarioFailure($"{string.Join('.', parts[..i])} is null");
            }
            v = Member(v, parts[i]);
        }
        return v;
    }

    /// <summary>
    /// One type stands for each of the three assemblies to search. Top-level types count even when
    /// internal, nested ones only when public.
    /// </summary>
    private static IEnumerable<Type> GameTypes() =>
        new[] { typeof(Strokeguard.Game.GameAssembly), typeof(GameObject), typeof(Strokeguard.Sdk.SdkAssembly) }
            .SelectMany(a => a.Assembly.GetTypes()).Where(x => !x.IsNested || x.IsNestedPublic);

    private static object? JsonMember(JsonElement json, string name)
    {
        // Numbers are indexes only on arrays; on a JSON object "0" is looked up as a property
        // name.
        if (json.ValueKind == JsonValueKind.Array && int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            return i >= 0 && i < json.GetArrayLength() ? json[i] : throw new ScenarioFailure($"index {i} is outside 0..{json.GetArrayLength() - 1}");
        }
        if (name == "length" && json.ValueKind == JsonValueKind.Array)
        {
            return json.GetArrayLength();
        }
        // The kind is tested first because TryGetProperty throws on anything but an object. The
        // result is again a JsonElement, so the next segment comes back here.
        return json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out JsonElement v) ? v
            : throw new ScenarioFailure($"the JSON has no member '{name}'");
    }

    /// <summary>Sets the last member of a path to a value read from a word.</summary>
    public static void Write(GameObject o, string path, string word)
    {
        // Splits at the last dot: "A.b.c" reads "A.b" and sets c on the result.
        int dot = path.LastIndexOf('.');
        if (dot < 0)
        {
            throw new FormatException($"'{path}' names no member (Component.field)");
        }
        object target = Read(o, path[..dot]) ?? throw new ScenarioFailure($"{path[..dot]} is null");
        WriteMember(target, path[(dot + 1)..], word);
    }

    /// <summary>Sets a field or property of a value (the live remote configuration, say) read from a word.</summary>
    public static void WriteMember(object target, string name, string word)
    {
        // Same search order as Member for fields and properties, but a property without a setter
        // is skipped and the search goes on in the base type. List items, dictionary keys and JSON
        // cannot be set here.
        for (Type? x = target.GetType(); x is not null; x = x.BaseType)
        {
            if (x.GetField(name, Members | BindingFlags.DeclaredOnly) is { } f)
            {
                // The declared type of the field decides how the word is converted, not the type
                // of the value it holds now.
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

    /// <summary>Sets a static field or property of a type of the game, the engine or the SDKs.</summary>
    public static void WriteStatic(string typeName, string name, string word)
    {
        Type type = TypeNamed(typeName);
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        // Constants and readonly fields are left out, so naming one ends in the failure below
        // unless a writable property matches. The name is a single member, not a path.
        if (type.GetField(name, statics) is { IsLiteral: false, IsInitOnly: false } f)
        {
            f.SetValue(null, Convert(word, f.FieldType));
        }
        else if (type.GetProperty(name, statics) is { CanWrite: true } p)
        {
            p.SetValue(null, Convert(word, p.PropertyType));
        }
        else
        {
            throw new ScenarioFailure($"{typeName} has no settable static member '{name}'");
        }
    }
}
