using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// JSON of plain records: keys are the public field and property names, written in declaration order; when reading,
/// absent keys keep the record's own defaults and unknown keys are ignored. Supports integers, floats, strings, bools,
/// lists, arrays and nested records. A value of the wrong kind makes the whole document invalid (<see cref="FormatException"/>).
/// </summary>
public static class JsonRecord
{
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    private static readonly Dictionary<Type, MemberInfo[]> MemberCache = [];
    private static readonly Lock Gate = new();

    /// <summary>Parses a document into a new record; throws <see cref="FormatException"/> when it is not a valid one.</summary>
    public static T FromJson<T>(string json)
        where T : new() => (T)FromJson(json, typeof(T));

    /// <summary>Parses a document into a new record of <paramref name="type"/>.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: ReadOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("not a JSON document: " + e.Message, e);
        }
        if (node is not JsonObject obj)
        {
            throw new FormatException("a record document is one JSON object");
        }
        try
        {
            return ReadRecord(obj, type, 0);
        }
        catch (ArgumentException e)
        {
            // the node builds its key table on first read: a key given twice surfaces here
            throw new FormatException("not a valid record: " + e.Message, e);
        }
    }

    /// <summary>Writes a record's public fields and properties, in declaration order.</summary>
    public static string ToJson(object record, bool indented = false) => ToJson(record, indented, plainUnicode: false);

    /// <summary>
    /// Writes a record's public fields and properties, in declaration order; with <paramref name="plainUnicode"/>
    /// characters beyond ASCII are written as they are (UTF-8) instead of as \u escapes, as a peer's protocol may ask.
    /// </summary>
    public static string ToJson(object record, bool indented, bool plainUnicode)
    {
        ArgumentNullException.ThrowIfNull(record);
        JsonNode node = WriteValue(record, record.GetType(), 0) ?? throw new ArgumentException("nothing to write", nameof(record));
        return node.ToJsonString(plainUnicode ? PlainUnicodeOptions(indented) : new JsonSerializerOptions { WriteIndented = indented });
    }

    // quotes, backslashes and control characters are still escaped: the text stays valid JSON
    private static JsonSerializerOptions PlainUnicodeOptions(bool indented) =>
        new() { WriteIndented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static object ReadRecord(JsonObject obj, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FormatException("records nested too deeply");
        }
        object target = DataTypes.New(type)
            ?? throw new FormatException($"{type.Name} cannot be created");
        foreach (MemberInfo m in MembersOf(type))
        {
            if (!obj.TryGetPropertyValue(m.Name, out JsonNode? value))
            {
                continue;
            }
            Type memberType = TypeOf(m);
            object? converted = ReadValue(value, memberType, depth + 1, m.Name);
            if (m is FieldInfo f)
            {
                f.SetValue(target, converted);
            }
            else
            {
                ((PropertyInfo)m).SetValue(target, converted);
            }
        }
        return target;
    }

    private static object? ReadValue(JsonNode? node, Type type, int depth, string name)
    {
        if (node is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw new FormatException($"'{name}' may not be null");
            }
            return null;
        }
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (t == typeof(string))
            {
                return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : throw Mismatch(name, "a string");
            }
            if (t == typeof(bool))
            {
                return node.GetValueKind() switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(name, "true or false"),
                };
            }
            if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double))
            {
                if (node.GetValueKind() != JsonValueKind.Number)
                {
                    throw Mismatch(name, "a number");
                }
                var v = node.AsValue();
                object? n = t == typeof(int) ? (v.TryGetValue(out int i) ? i : null)
                    : t == typeof(long) ? (v.TryGetValue(out long l) ? l : null)
                    : t == typeof(float) ? (v.TryGetValue(out float fl) && float.IsFinite(fl) ? fl : null)
                    : (v.TryGetValue(out double d) && double.IsFinite(d) ? d : null);
                return n ?? throw Mismatch(name, "a number that fits " + t.Name);
            }
            if (t.IsArray)
            {
                Type element = t.GetElementType()!;
                List<object?> items = ReadItems(node, element, depth, name);
                var array = DataCollections.NewArray(element, items.Count);
                for (int k = 0; k < items.Count; k++)
                {
                    array.SetValue(items[k], k);
                }
                return array;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type element = t.GetGenericArguments()[0];
                var list = (IList)DataCollections.New(t);
                foreach (object? item in ReadItems(node, element, depth, name))
                {
                    list.Add(item);
                }
                return list;
            }
            if (IsRecord(t))
            {
                return node is JsonObject o ? ReadRecord(o, t, depth) : throw Mismatch(name, "an object");
            }
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"'{name}': {e.Message}", e);
        }
        throw new FormatException($"'{name}': values of type {t.Name} are not supported");
    }

    private static List<object?> ReadItems(JsonNode node, Type element, int depth, string name)
    {
        if (node is not JsonArray a)
        {
            throw Mismatch(name, "an array");
        }
        var items = new List<object?>(a.Count);
        foreach (JsonNode? item in a)
        {
            items.Add(ReadValue(item, element, depth + 1, name + "[]"));
        }
        return items;
    }

    private static FormatException Mismatch(string name, string expected) => new($"'{name}' must be {expected}");

    private static JsonNode? WriteValue(object? value, Type declared, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("records nested too deeply (a cycle?)");
        }
        switch (value)
        {
            case null:
                return null;
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case int i:
                return JsonValue.Create(i);
            case long l:
                return JsonValue.Create(l);
            case float f:
                return float.IsFinite(f) ? JsonValue.Create(f) : throw new InvalidOperationException("JSON has no NaN or infinity");
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : throw new InvalidOperationException("JSON has no NaN or infinity");
            case IList list:
                var array = new JsonArray();
                foreach (object? item in list)
                {
                    array.Add(WriteValue(item, item?.GetType() ?? typeof(object), depth + 1));
                }
                return array;
        }
        Type t = value.GetType();
        if (!IsRecord(t))
        {
            throw new InvalidOperationException($"values of type {t.Name} are not supported ({declared.Name})");
        }
        var obj = new JsonObject();
        foreach (MemberInfo m in MembersOf(t))
        {
            object? v = m is FieldInfo f ? f.GetValue(value) : ((PropertyInfo)m).GetValue(value);
            obj[m.Name] = WriteValue(v, TypeOf(m), depth + 1);
        }
        return obj;
    }

    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !t.IsArray && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || DataTypes.HasDefaultConstructor(t));

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    // auto-properties keep their backing fields in the field table, which lists a type's own fields as declared, so
    // fields and properties interleave as declared; other properties follow in their own table's order (the native
    // game has no metadata tokens to sort by, and both tables keep declaration order there too)
    internal static long DeclarationKey(MemberInfo m, IReadOnlyList<FieldInfo> ownFields, IReadOnlyList<PropertyInfo> ownProperties)
    {
        string field = m is FieldInfo ? m.Name : $"<{m.Name}>k__BackingField";
        for (int i = 0; i < ownFields.Count; i++)
        {
            if (ownFields[i].Name == field)
            {
                return i;
            }
        }
        for (int i = 0; i < ownProperties.Count; i++)
        {
            if (ownProperties[i].Name == m.Name)
            {
                return (1L << 32) + i;
            }
        }
        return long.MaxValue;
    }

    // the vectors records may hold are the runtime's own types, whose members the native game keeps only when asked
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields, typeof(System.Numerics.Vector2))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields, typeof(System.Numerics.Vector3))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields, typeof(System.Numerics.Vector4))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicFields, typeof(System.Numerics.Quaternion))]
    private static MemberInfo[] MembersOf(Type type)
    {
        lock (Gate)
        {
            if (MemberCache.TryGetValue(type, out MemberInfo[]? cached))
            {
                return cached;
            }
        }
        // metadata order is declaration order; base-class members come first
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }
        var members = new List<MemberInfo>();
        foreach (Type t in chain)
        {
            const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            FieldInfo[] ownFields = DataTypes.Fields(t, Own | BindingFlags.NonPublic);
            PropertyInfo[] ownProperties = DataTypes.Properties(t, Own);
            IEnumerable<MemberInfo> own = DataTypes.Fields(t, Own).Where(f => !f.IsInitOnly).Cast<MemberInfo>()
                .Concat(ownProperties.Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && p.CanWrite
                    && p.GetMethod!.IsPublic && p.SetMethod!.IsPublic && p.Name != "EqualityContract"));
            members.AddRange(own.OrderBy(m => DeclarationKey(m, ownFields, ownProperties)));
        }
        MemberInfo[] result = [.. members];
        lock (Gate)
        {
            MemberCache[type] = result;
        }
        return result;
    }
}
