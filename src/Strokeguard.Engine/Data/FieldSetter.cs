/*
 * Writes JSON values into the members of an object by reflection. Apply walks the keys, Set finds
 * the member and stores what Convert returns, and Convert picks a converter by exact type first,
 * then by family. Lists, arrays and dictionaries call Convert again for their elements, and nested
 * objects go back through Apply, so one context serves the whole tree. Converters throw plain
 * exceptions about the value, and Set adds the source, type and key. Nothing is rolled back:
 * members set before a failure keep their new values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>What a field value may refer to while a file is built.</summary>
internal sealed record FieldContext(Runtime Runtime, IReadOnlyDictionary<string, GameObject> Ids, string Source);

/// <summary>
/// Sets public fields and settable properties of components from data: numbers, strings, booleans, enums by name
/// only ("A, B" or "A|B" for flags), [x, y, z] vectors (one number fills every axis), Euler angles for rotations, "#rrggbb" or
/// [r, g, b, a] colours, references, resource paths for pictures, texts and sounds, UI event bindings, lists and
/// arrays, dictionaries by name ({"key": value}), and nested objects of plain classes.
/// </summary>
internal static partial class FieldSetter
{
    /// <summary>
    /// Keys are applied in file order, and members the data does not name keep what the constructor
    /// gave them. The key "type" is skipped at each level, nested objects included, so it is not
    /// reported as an unknown field.
    /// </summary>
    public static void Apply(object target, JsonObject fields, FieldContext ctx)
    {
        foreach ((string key, JsonNode? value) in fields)
        {
            if (key == "type")
            {
                continue;
            }
            Set(target, key, value, ctx);
        }
    }

    /// <summary>
    /// For targets outside any scene, such as scene settings. There is no runtime and no ids, so
    /// the fields given must be of kinds that need neither: numbers, names, vectors, colours and
    /// the like, not templates or resources.
    /// </summary>
    public static void ApplyProperties(object target, JsonObject fields, string source) =>
        Apply(target, fields, new FieldContext(null!, new Dictionary<string, GameObject>(), source));

    private static void Set(object target, string key, JsonNode? value, FieldContext ctx)
    {
        Type t = target.GetType();
        // An unknown key is an error rather than ignored, so a misspelt field name shows up at
        // load.
        MemberInfo? m = FindMember(t, key)
            ?? throw new InvalidDataException($"{ctx.Source}: {t.Name} has no field '{key}'");
        try
        {
            switch (m)
            {
                case FieldInfo f:
                    f.SetValue(target, Convert(value, f.FieldType, ctx));
                    break;
                case PropertyInfo p:
                    p.SetValue(target, Convert(value, p.PropertyType, ctx));
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or InvalidOperationException or ArgumentException or JsonException)
        {
            // InvalidDataException is left out of the filter above: it already names its source,
            // so a fault deep in a nested object keeps the innermost type and key instead of being
            // wrapped again at each level. What a property's own setter throws arrives as
            // TargetInvocationException and also passes through.
            throw new InvalidDataException($"{ctx.Source}: {t.Name}.{key}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Exact spelling is tried before any other, so two members that differ only in case can both
    /// be reached. Within each pass a field comes before a property, and properties without a
    /// setter are passed over: "speed" finds a field Speed when no member is spelt "speed".
    /// </summary>
    private static MemberInfo? FindMember(Type t, string key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? exact = (MemberInfo?)DataTypes.Field(t, key, flags) ?? Writable(DataTypes.Property(t, key, flags));
        if (exact is not null)
        {
            return exact;
        }
        return (MemberInfo?)DataTypes.Fields(t, flags).FirstOrDefault(f => string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase))
            ?? DataTypes.Properties(t, flags).FirstOrDefault(p => p.CanWrite && string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
    }

    private static PropertyInfo? Writable(PropertyInfo? p) => p is { CanWrite: true } ? p : null;

    private delegate object? Converter(JsonNode v, Type type, FieldContext ctx);

    // values of one exact type
    private static readonly Dictionary<Type, Converter> ByType = new()
    {
        [typeof(string)] = static (v, _, _) => v.GetValueKind() == JsonValueKind.String ? (string?)v : v.ToJsonString(),
        [typeof(bool)] = static (v, _, _) => v.GetValueKind() == JsonValueKind.Number ? (double)v != 0 : (bool)v,
        [typeof(int)] = static (v, _, _) => WholeNumber(v),
        [typeof(long)] = static (v, _, _) => (long)v,
        [typeof(float)] = static (v, _, _) => (float)(double)v,
        [typeof(double)] = static (v, _, _) => (double)v,
        [typeof(Vector2)] = static (v, _, _) => new Vector2(Floats(v, 2)),
        [typeof(Vector3)] = static (v, _, _) => new Vector3(Floats(v, 3)),
        [typeof(Vector4)] = static (v, _, _) => new Vector4(Floats(v, 4)),
        [typeof(Quaternion)] = static (v, _, _) => Euler(Floats(v, 3)),
        [typeof(Color)] = static (v, _, _) => ColorFrom(v),
        [typeof(GameObject)] = Reference,
        [typeof(Transform)] = Reference,
        [typeof(Sprite)] = static (v, _, ctx) => ctx.Runtime.Content.LoadAsset<Sprite>((string)v!),
        [typeof(TextAsset)] = static (v, _, ctx) => ctx.Runtime.Content.LoadAsset<TextAsset>((string)v!),
        [typeof(AudioClip)] = static (v, _, ctx) => ctx.Runtime.Content.LoadAsset<AudioClip>((string)v!),
        [typeof(UiEvent)] = static (v, _, ctx) => UiEventFrom(v, ctx),
    };

    // families of types, tried in order when no exact type matches
    private static readonly (Func<JsonNode, Type, bool> Takes, Converter Convert)[] ByFamily =
    [
        (static (_, t) => t.IsEnum, static (v, t, _) => EnumFrom(v, t)),
        (static (_, t) => typeof(Component).IsAssignableFrom(t), Reference),
        (static (_, t) => t.IsArray, ArrayFrom),
        (static (_, t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ListFrom),
        (static (v, t) => v is JsonObject && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && t.GetGenericArguments()[0] == typeof(string), DictionaryFrom),
        (static (v, t) => v is JsonObject && t.IsClass && DataTypes.HasDefaultConstructor(t), PlainObjectFrom),
    ];

    /// <summary>
    /// Gives the value to store for a member or element of this type. The converters are called
    /// only with a node that is not null, because null is settled here.
    /// </summary>
    public static object? Convert(JsonNode? v, Type type, FieldContext ctx)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (v is null)
        {
            // Null resets a plain value type to its default, so null for an int gives 0, while an
            // int? or a class gets null.
            return type.IsValueType && nullable is null ? DataTypes.New(type) : null;
        }
        // A nullable is read as the type inside it: int? uses the converter for int.
        type = nullable ?? type;
        if (ByType.TryGetValue(type, out Converter? exact))
        {
            return exact(v, type, ctx);
        }
        // The order matters, since the last family takes any class with a public default
        // constructor when the value is an object. Dictionaries by name would fit it too, and must
        // be caught before it.
        foreach ((Func<JsonNode, Type, bool> takes, Converter convert) in ByFamily)
        {
            if (takes(v, type))
            {
                return convert(v, type, ctx);
            }
        }
        throw new InvalidDataException($"{ctx.Source}: values of type {type.Name} cannot be read from data");
    }

    /// <summary>
    /// Read as a double first, so 3.0 and 1e3 are accepted as 3 and 1000, while 2.5 and 3000000000
    /// are refused instead of being cut or wrapped.
    /// </summary>
    private static int WholeNumber(JsonNode v)
    {
        double d = (double)v;
        return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue
            ? (int)d
            : throw new FormatException($"{v.ToJsonString()} is not a whole number");
    }

    private static Quaternion Euler(float[] a) => MathUtil.FromEuler(a[0], a[1], a[2]);

    private static Color ColorFrom(JsonNode v)
    {
        if (v.GetValueKind() == JsonValueKind.String)
        {
            return Color.Parse((string)v!);
        }
        // A fourth number is the alpha, which is 1 when left out. A single number fills red, green
        // and blue, so 0.5 is an opaque grey.
        float[] a = Floats(v, 3);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    private static object ArrayFrom(JsonNode v, Type type, FieldContext ctx)
    {
        Type et = type.GetElementType()!;
        JsonArray arr = v.AsArray();
        // Made through DataCollections, so that a registered element type needs no reflection; the
        // same holds for the lists and dictionaries below.
        var result = DataCollections.NewArray(et, arr.Count);
        for (int i = 0; i < arr.Count; i++)
        {
            result.SetValue(Convert(arr[i], et, ctx), i);
        }
        return result;
    }

    private static object ListFrom(JsonNode v, Type type, FieldContext ctx)
    {
        Type et = type.GetGenericArguments()[0];
        var list = (IList)DataCollections.New(type);
        foreach (JsonNode? e in v.AsArray())
        {
            // A null element is kept as an entry: [1, null] read into a List<int> gives 1 and 0.
            list.Add(Convert(e, et, ctx));
        }
        return list;
    }

    // named values, as a material's floats and vectors: {"_Glow": 1, "_Tint": [1, 0, 0, 1]}
    private static object DictionaryFrom(JsonNode v, Type type, FieldContext ctx)
    {
        Type vt = type.GetGenericArguments()[1];
        var dict = (IDictionary)DataCollections.New(type);
        foreach ((string k, JsonNode? e) in v.AsObject())
        {
            dict[k] = Convert(e, vt, ctx);
        }
        return dict;
    }

    private static object PlainObjectFrom(JsonNode v, Type type, FieldContext ctx)
    {
        object inst = DataTypes.New(type)!;
        // Goes back through Apply with the same context, so a nested object may itself hold
        // references and resources.
        Apply(inst, v.AsObject(), ctx);
        return inst;
    }

    // by name only ("A, B" or "A|B" for flags): a number in a data file says nothing to its reader
    private static object EnumFrom(JsonNode v, Type type)
    {
        string[] names = Enum.GetNames(type);
        if (v.GetValueKind() != JsonValueKind.String)
        {
            throw new FormatException($"{v.ToJsonString()}: {type.Name} is written by name, one of {string.Join(", ", names)}");
        }
        string[] parts = ((string)v!).Split([',', '|'], StringSplitOptions.TrimEntries);
        // Without the Flags attribute, combining two names could give the number of a third, so a
        // list is refused.
        if (parts.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            throw new FormatException($"'{(string)v!}': {type.Name} takes one name, not several");
        }
        long bits = 0;
        foreach (string part in parts)
        {
            // Matching against the declared names first keeps out numbers, which Enum.Parse alone
            // would accept. An empty part, as after the comma in "A,", matches no name and is
            // refused too.
            string name = names.FirstOrDefault(n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase))
                ?? throw new FormatException($"'{part}' is not a {type.Name}: one of {string.Join(", ", names)}");
            // Flags are joined bit by bit: with A = 1 and B = 4, "A|B" gives 5.
            bits |= System.Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    /// <summary>
    /// Returns at least min numbers, so callers may index that far unchecked. A longer list is
    /// returned whole, which is how ColorFrom sees an alpha.
    /// </summary>
    private static float[] Floats(JsonNode v, int min)
    {
        if (v is JsonValue)
        {
            float s = (float)(double)v;
            // One number fills each axis: 2 with min 3 gives [2, 2, 2].
            return [.. Enumerable.Repeat(s, min)];
        }
        float[] a = [.. v.AsArray().Select(x => (float)(double)x!)];
        if (a.Length < min)
        {
            throw new FormatException($"expected {min} numbers, got {a.Length}");
        }
        return a;
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's culture, so 1.5 does not become "1,5".
    /// </summary>
    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
