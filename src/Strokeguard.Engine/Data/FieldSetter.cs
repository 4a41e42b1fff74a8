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
/// ("A|B" for flags), [x, y, z] vectors (one number fills every axis), Euler angles for rotations, "#rrggbb" or
/// [r, g, b, a] colours, references, resource paths for pictures, texts and sounds, UI event bindings, lists and
/// arrays, dictionaries by name ({"key": value}), and nested objects of plain classes.
/// </summary>
internal static class FieldSetter
{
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

    public static void ApplyProperties(object target, JsonObject fields, string source) =>
        Apply(target, fields, new FieldContext(null!, new Dictionary<string, GameObject>(), source));

    private static void Set(object target, string key, JsonNode? value, FieldContext ctx)
    {
        Type t = target.GetType();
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
            throw new InvalidDataException($"{ctx.Source}: {t.Name}.{key}: {e.Message}", e);
        }
    }

    private static MemberInfo? FindMember(Type t, string key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? exact = (MemberInfo?)t.GetField(key, flags) ?? Writable(t.GetProperty(key, flags));
        if (exact is not null)
        {
            return exact;
        }
        return (MemberInfo?)t.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, key, StringComparison.OrdinalIgnoreCase))
            ?? t.GetProperties(flags).FirstOrDefault(p => p.CanWrite && string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));
    }

    private static PropertyInfo? Writable(PropertyInfo? p) => p is { CanWrite: true } ? p : null;

    public static object? Convert(JsonNode? v, Type type, FieldContext ctx)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (v is null)
        {
            return type.IsValueType && nullable is null ? Activator.CreateInstance(type) : null;
        }
        type = nullable ?? type;
        if (type == typeof(string))
        {
            return v.GetValueKind() == JsonValueKind.String ? (string?)v : v.ToJsonString();
        }
        if (type == typeof(bool))
        {
            return v.GetValueKind() == JsonValueKind.Number ? (double)v != 0 : (bool)v;
        }
        if (type == typeof(int))
        {
            double d = (double)v;
            return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue
                ? (int)d
                : throw new FormatException($"{v.ToJsonString()} is not a whole number");
        }
        if (type == typeof(long))
        {
            return (long)v;
        }
        if (type == typeof(float))
        {
            return (float)(double)v;
        }
        if (type == typeof(double))
        {
            return (double)v;
        }
        if (type.IsEnum)
        {
            return EnumFrom(v, type);
        }
        if (type == typeof(Vector2))
        {
            float[] a = Floats(v, 2);
            return new Vector2(a[0], a[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] a = Floats(v, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] a = Floats(v, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Quaternion))
        {
            float[] a = Floats(v, 3);
            return MathUtil.FromEuler(a[0], a[1], a[2]);
        }
        if (type == typeof(Color))
        {
            if (v.GetValueKind() == JsonValueKind.String)
            {
                return Color.Parse((string)v!);
            }
            float[] a = Floats(v, 3);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return Reference(v, type, ctx);
        }
        if (type == typeof(Sprite) || type == typeof(TextAsset) || type == typeof(AudioClip))
        {
            string path = (string)v!;
            MethodInfo load = typeof(ContentStore).GetMethod(nameof(ContentStore.LoadAsset))!.MakeGenericMethod(type);
            return load.Invoke(ctx.Runtime.Content, [path]);
        }
        if (type == typeof(UiEvent))
        {
            return UiEventFrom(v, ctx);
        }
        if (type.IsArray)
        {
            Type et = type.GetElementType()!;
            JsonArray arr = v.AsArray();
            var result = Array.CreateInstance(et, arr.Count);
            for (int i = 0; i < arr.Count; i++)
            {
                result.SetValue(Convert(arr[i], et, ctx), i);
            }
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonNode? e in v.AsArray())
            {
                list.Add(Convert(e, et, ctx));
            }
            return list;
        }
        if (v is JsonObject map && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            && type.GetGenericArguments()[0] == typeof(string))
        {
            // named values, as a material's floats and vectors: {"_Glow": 1, "_Tint": [1, 0, 0, 1]}
            Type vt = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach ((string k, JsonNode? e) in map)
            {
                dict[k] = Convert(e, vt, ctx);
            }
            return dict;
        }
        if (v is JsonObject o && type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            object inst = Activator.CreateInstance(type)!;
            Apply(inst, o, ctx);
            return inst;
        }
        throw new InvalidDataException($"{ctx.Source}: values of type {type.Name} cannot be read from data");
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
        if (parts.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), inherit: false))
        {
            throw new FormatException($"'{(string)v!}': {type.Name} takes one name, not several");
        }
        long bits = 0;
        foreach (string part in parts)
        {
            string name = names.FirstOrDefault(n => string.Equals(n, part, StringComparison.OrdinalIgnoreCase))
                ?? throw new FormatException($"'{part}' is not a {type.Name}: one of {string.Join(", ", names)}");
            bits |= System.Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    private static float[] Floats(JsonNode v, int min)
    {
        if (v is JsonValue)
        {
            float s = (float)(double)v;
            return [.. Enumerable.Repeat(s, min)];
        }
        float[] a = [.. v.AsArray().Select(x => (float)(double)x!)];
        if (a.Length < min)
        {
            throw new FormatException($"expected {min} numbers, got {a.Length}");
        }
        return a;
    }

    private static object? Reference(JsonNode v, Type type, FieldContext ctx)
    {
        if (v is not JsonObject o)
        {
            throw new FormatException("an object reference is {\"ref\": \"id\"} or {\"template\": \"path\"}");
        }
        GameObject? target;
        if ((string?)o["ref"] is { } id)
        {
            if (!ctx.Ids.TryGetValue(id, out target))
            {
                throw new InvalidDataException($"{ctx.Source}: no object with id '{id}'");
            }
        }
        else if ((string?)o["template"] is { } path)
        {
            target = ctx.Runtime.Content.LoadTemplateOrThrow(ctx.Runtime, path);
        }
        else
        {
            throw new FormatException("an object reference is {\"ref\": \"id\"} or {\"template\": \"path\"}");
        }
        if (type == typeof(GameObject))
        {
            return target;
        }
        if (type == typeof(Transform))
        {
            return target.Transform;
        }
        return target.GetComponent(type)
            ?? throw new InvalidDataException($"{ctx.Source}: '{target.Name}' ({o.ToJsonString()}) has no {type.Name}");
    }

    private static UiEvent UiEventFrom(JsonNode v, FieldContext ctx)
    {
        var ev = new UiEvent();
        foreach (JsonNode? n in v.AsArray())
        {
            JsonObject o = n as JsonObject ?? throw new FormatException($"an event binding is an object, not {n?.ToJsonString() ?? "null"}");
            string id = (string?)o["ref"] ?? throw new FormatException("an event binding needs \"ref\"");
            if (!ctx.Ids.TryGetValue(id, out GameObject? target))
            {
                throw new InvalidDataException($"{ctx.Source}: no object with id '{id}'");
            }
            string comp = (string?)o["component"] ?? "";
            string method = (string?)o["method"] ?? throw new FormatException("an event binding needs \"method\"");
            string? arg = o["arg"] is JsonNode a ? (a.GetValueKind() == JsonValueKind.String ? (string?)a : a.ToJsonString()) : null;
            var binding = new UiEventBinding(target, comp, method, arg);
            try
            {
                UiEvent.Check(binding);
            }
            catch (Exception e) when (e is InvalidOperationException or MissingMethodException or FormatException)
            {
                throw new InvalidDataException($"{ctx.Source}: event binding to '{target.Name}' {(comp.Length > 0 ? comp + "." : "")}{method}: {e.Message}", e);
            }
            ev.AddBinding(binding);
        }
        return ev;
    }

    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
