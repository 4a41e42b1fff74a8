using System.Numerics;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// Builds objects from scene and template data. An object entry may carry "id", "name", "tag", "layer",
/// "active", "position", "rotation" (Euler degrees), "scale" (a number or [x, y, z]), "components",
/// "children", and "template" (copy a template, then apply the entry; "override" sets fields of the copy's
/// components by type name). Field values may refer to other objects of the same file by {"ref": "id"} and to
/// templates by {"template": "path"}. A component "type" is a class's simple name, or its full name when two
/// classes share it. Any fault (unknown type, field or id, a bad value, a missing template) fails the whole file
/// with the file's path and the reason; a scene that fails leaves the running scene as it was.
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

    public static List<GameObject> Build(Runtime runtime, JsonArray objects, Transform? parent, bool isTemplate, string source)
    {
        var ctx = new Context(runtime, source);
        var roots = new List<GameObject>();
        foreach (JsonNode? n in objects)
        {
            if (n is JsonObject o)
            {
                roots.Add(BuildObject(ctx, o, parent));
            }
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
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => (string?)v,
        JsonNode other => throw new InvalidDataException($"{ctx.Source}: \"{key}\" must be a text, not {other.ToJsonString()}"),
    };

    private static GameObject BuildObject(Context ctx, JsonObject o, Transform? parent)
    {
        GameObject obj;
        string? templatePath = Str(ctx, o, "template");
        if (templatePath is not null)
        {
            GameObject template = ctx.Runtime.Content.LoadTemplateOrThrow(ctx.Runtime, templatePath);
            obj = ctx.Runtime.CloneUnawake(template);
        }
        else
        {
            obj = new GameObject(Str(ctx, o, "name") ?? "GameObject", ctx.Runtime, isTemplate: true);
        }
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
            obj.Layer = layer.GetValueKind() == System.Text.Json.JsonValueKind.Number
                ? (int)layer is >= 0 and < 32 ? (int)layer : throw new InvalidDataException($"{ctx.Source}: layer {layer.ToJsonString()} is not 0 to 31")
                : LayerMask.NameToLayerOrThrow((string)layer!);
        }
        if (o["active"] is JsonNode act)
        {
            // true matters too: an instance may switch on a template that is kept switched off
            obj.SetActiveRaw(act.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False
                ? (bool)act : throw new InvalidDataException($"{ctx.Source}: \"active\" must be true or false, not {act.ToJsonString()}"));
        }
        var fc = new FieldContext(ctx.Runtime, ctx.Ids, ctx.Source);
        Transform t = obj.Transform;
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
        if (Str(ctx, o, "id") is { } id)
        {
            if (!ctx.Ids.TryAdd(id, obj))
            {
                throw new InvalidDataException($"{ctx.Source}: id '{id}' is used twice");
            }
        }
        if (o["components"] is JsonArray comps)
        {
            foreach (JsonNode? cn in comps)
            {
                if (cn is not JsonObject co)
                {
                    continue;
                }
                string typeName = Str(ctx, co, "type") ?? throw new InvalidDataException($"{ctx.Source}: a component of '{obj.Name}' has no type");
                Type type = ComponentTypes.Resolve(typeName)
                    ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{typeName}' on '{obj.Name}'");
                var c = (Component)Activator.CreateInstance(type)!;
                obj.AddComponentUnawake(c);
                ctx.Pending.Add((c, co));
            }
        }
        if (o["override"] is JsonObject ov)
        {
            foreach ((string typeName, JsonNode? fields) in ov)
            {
                Type type = ComponentTypes.Resolve(typeName)
                    ?? throw new InvalidDataException($"{ctx.Source}: unknown component type '{typeName}' in override of '{obj.Name}'");
                Component target = obj.GetComponentsInChildren<Component>(includeInactive: true).FirstOrDefault(type.IsInstanceOfType)
                    ?? throw new InvalidDataException($"{ctx.Source}: '{obj.Name}' has no {typeName} to override");
                if (fields is JsonObject fo)
                {
                    ctx.Pending.Add((target, fo));
                }
            }
        }
        if (o["children"] is JsonArray children)
        {
            foreach (JsonNode? ch in children)
            {
                if (ch is JsonObject cho)
                {
                    BuildObject(ctx, cho, t);
                }
            }
        }
        return obj;
    }
}
