using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// Builds objects from scene and template data. An object entry may carry "id", "name", "tag", "layer",
/// "active", "position", "rotation" (Euler degrees), "scale" (a number or [x, y, z]), "components",
/// "children", and "template" (copy a template, then apply the entry; "override" sets fields of the copy's
/// components by type name). Field values may refer to other objects of the same file by {"ref": "id"} and to
/// templates by {"template": "path"}. A component "type" is a class's simple name, or its full name when two
/// classes share it. Any fault (unknown type, field or id, a bad value, a missing template) fails the whole file
/// with the file's path and the reason; a scene that fails leaves the running scene as it was. The format is
/// documented for content makers in content/README.md.
/// </summary>
internal static class ObjectBuilder
{
    private sealed class Context(Runtime runtime, string source)
    {
        public Runtime Runtime { get; } = runtime;

        public string Source { get; } = source;

        public Dictionary<string, GameObject> Ids { get; } = [];

        public List<(Component Component, JsonObject Fields)> Pending { get; } = [];
    }

    public static List<GameObject> Build(Runtime runtime, IEnumerable<JsonNode?> objects, Transform? parent, bool isTemplate, string source)
    {
        var ctx = new Context(runtime, source);
        var roots = new List<GameObject>();
        foreach (JsonNode? n in objects)
        {
            JsonObject o = n as JsonObject
                ?? throw new InvalidDataException($"{source}: an entry of \"objects\" is not an object: {n?.ToJsonString() ?? "null"}");
            roots.Add(BuildObject(ctx, o, parent));
        }
        foreach ((Component c, JsonObject fields) in ctx.Pending)
        {
            FieldSetter.Apply(c, fields, new FieldContext(runtime, ctx.Ids, source));
        }
        if (!isTemplate)
        {
            MakeLive(runtime, roots);
        }
        return roots;
    }

    /// <summary>Turns objects built asleep into objects of the running scene (not woken yet).</summary>
    public static void MakeLive(Runtime runtime, List<GameObject> roots)
    {
        foreach (GameObject r in roots)
        {
            MarkLive(r, runtime);
            if (r.Transform.Parent is null)
            {
                runtime.Scenes.AddRoot(r);
            }
        }
    }

    private static void MarkLive(GameObject o, Runtime runtime)
    {
        o.MarkLive();
        o.Runtime = runtime;
        foreach (Transform c in o.Transform.Children)
        {
            MarkLive(c.GameObject, runtime);
        }
    }

    private static string? Str(Context ctx, JsonObject o, string key) => o[key] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => (string?)v,
        JsonNode other => throw new InvalidDataException($"{ctx.Source}: \"{key}\" must be a text, not {other.ToJsonString()}"),
    };

    /// <summary>The entries of a list key, each an object; anything else in the list fails the file.</summary>
    private static IEnumerable<JsonObject> Entries(Context ctx, JsonObject o, string key, string owner)
    {
        switch (o[key])
        {
            case null:
                yield break;
            case JsonArray list:
                foreach (JsonNode? n in list)
                {
                    yield return n as JsonObject
                        ?? throw new InvalidDataException($"{ctx.Source}: an entry of \"{key}\" of '{owner}' is not an object: {n?.ToJsonString() ?? "null"}");
                }
                break;
            case JsonNode other:
                throw new InvalidDataException($"{ctx.Source}: \"{key}\" of '{owner}' must be a list, not {other.ToJsonString()}");
        }
    }

    private static readonly HashSet<string> EntryKeys =
        ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "template", "override", "components", "children"];

    private static GameObject BuildObject(Context ctx, JsonObject o, Transform? parent)
    {
        foreach ((string key, _) in o)
        {
            if (!EntryKeys.Contains(key))
            {
                throw new InvalidDataException($"{ctx.Source}: object '{Str(ctx, o, "name") ?? Str(ctx, o, "template") ?? "GameObject"}' has an unknown key \"{key}\"");
            }
        }
        GameObject obj = Header(ctx, o);
        Pose(ctx, o, obj.Transform, parent);
        if (Str(ctx, o, "id") is { } id && !ctx.Ids.TryAdd(id, obj))
        {
            throw new InvalidDataException($"{ctx.Source}: id '{id}' is used twice");
        }
        AddComponents(ctx, o, obj);
        AddOverrides(ctx, o, obj);
        foreach (JsonObject child in Entries(ctx, o, "children", obj.Name))
        {
            BuildObject(ctx, child, obj.Transform);
        }
        return obj;
    }

    // a new object or a copy of a template, with its name, tag, layer and active flag
    private static GameObject Header(Context ctx, JsonObject o)
    {
        GameObject obj = Str(ctx, o, "template") is { } templatePath
            ? ctx.Runtime.CloneUnawake(ctx.Runtime.Content.LoadTemplateOrThrow(ctx.Runtime, templatePath))
            : new GameObject(Str(ctx, o, "name") ?? "GameObject", ctx.Runtime, isTemplate: true);
        obj.Runtime = ctx.Runtime;
        if (Str(ctx, o, "name") is { } name)
        {
            obj.Name = name;
        }
        if (Str(ctx, o, "tag") is { } tag)
        {
            obj.Tag = tag;
        }
        if (o["layer"] is JsonNode layer)
        {
            obj.Layer = layer.GetValueKind() == JsonValueKind.Number
                ? (int)layer is >= 0 and < 32 ? (int)layer : throw new InvalidDataException($"{ctx.Source}: layer {layer.ToJsonString()} is not 0 to 31")
                : LayerMask.NameToLayerOrThrow((string)layer!);
        }
        if (o["active"] is JsonNode act)
        {
            // true matters too: an instance may switch on a template that is kept switched off
            obj.SetActiveRaw(act.GetValueKind() is JsonValueKind.True or JsonValueKind.False
                ? (bool)act : throw new InvalidDataException($"{ctx.Source}: \"active\" must be true or false, not {act.ToJsonString()}"));
        }
        return obj;
    }

    private static void Pose(Context ctx, JsonObject o, Transform t, Transform? parent)
    {
        var fc = new FieldContext(ctx.Runtime, ctx.Ids, ctx.Source);
        Vector3 pos = o["position"] is JsonNode p ? (Vector3)FieldSetter.Convert(p, typeof(Vector3), fc)! : t.LocalPosition;
        Quaternion rot = o["rotation"] is JsonNode r ? (Quaternion)FieldSetter.Convert(r, typeof(Quaternion), fc)! : t.LocalRotation;
        Vector3 scale = t.LocalScale;
        if (o["scale"] is JsonNode s)
        {
            scale = s is JsonValue ? new Vector3((float)s) : (Vector3)FieldSetter.Convert(s, typeof(Vector3), fc)!;
        }
        t.SetLocalRaw(pos, rot, scale);
        if (parent is not null)
        {
            t.SetParentRaw(parent);
        }
    }

    // components are made now; their fields are set once every object of the file exists, so references resolve
    private static void AddComponents(Context ctx, JsonObject o, GameObject obj)
    {
        foreach (JsonObject co in Entries(ctx, o, "components", obj.Name))
        {
            string typeName = Str(ctx, co, "type") ?? throw new InvalidDataException($"{ctx.Source}: a component of '{obj.Name}' has no type");
            Type type = ComponentTypes.Resolve(typeName)
                ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{typeName}' on '{obj.Name}'");
            var c = (Component)DataTypes.New(type)!;
            obj.AddComponentUnawake(c);
            ctx.Pending.Add((c, co));
        }
    }

    private static void AddOverrides(Context ctx, JsonObject o, GameObject obj)
    {
        switch (o["override"])
        {
            case null:
                return;
            case not JsonObject:
                throw new InvalidDataException($"{ctx.Source}: \"override\" of '{obj.Name}' must be an object of component types");
        }
        foreach ((string typeName, JsonNode? fields) in o["override"]!.AsObject())
        {
            Type type = ComponentTypes.Resolve(typeName)
                ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{typeName}' in override of '{obj.Name}'");
            Component target = obj.GetComponentsInChildren<Component>(includeInactive: true).FirstOrDefault(type.IsInstanceOfType)
                ?? throw new InvalidDataException($"{ctx.Source}: '{obj.Name}' has no {typeName} to override");
            JsonObject fo = fields as JsonObject
                ?? throw new InvalidDataException($"{ctx.Source}: override {typeName} of '{obj.Name}' must be an object of fields");
            ctx.Pending.Add((target, fo));
        }
    }
}
