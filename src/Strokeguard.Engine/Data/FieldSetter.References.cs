/*
 * Turns JSON into links between objects: a field's reference to a GameObject, Transform or
 * component, and the bindings of a UiEvent. Convert calls both converters through its table of
 * types. Ids are looked up at once in the context, so an object must be in Ids before a field that
 * points at it is set. FormatException carries no file name and relies on Set to add it;
 * InvalidDataException names the source here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>Values that point at other objects: references, templates and UI event bindings.</summary>
internal static partial class FieldSetter
{
    private static object? Reference(JsonNode v, Type type, FieldContext ctx)
    {
        if (v is not JsonObject o)
        {
            throw new FormatException("an object reference is {\"ref\": \"id\"} or {\"template\": \"path\"}");
        }
        GameObject? target;
        // "ref" wins when both keys are present; a null "ref" counts as missing and falls through
        // to "template".
        if ((string?)o["ref"] is { } id)
        {
            if (!ctx.Ids.TryGetValue(id, out target))
            {
                throw new InvalidDataException($"{ctx.Source}: no object with id '{id}'");
            }
        }
        else if ((string?)o["template"] is { } path)
        {
            // This is the cached template itself, shared by all fields that name the path, not a
            // copy.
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
            if (o.Select(kv => kv.Key).FirstOrDefault(k => k is not ("ref" or "component" or "method" or "arg")) is { } unknown)
            {
                throw new FormatException($"an event binding has \"ref\", \"component\", \"method\" and \"arg\", not \"{unknown}\"");
            }
            string id = (string?)o["ref"] ?? throw new FormatException("an event binding needs \"ref\"");
            if (!ctx.Ids.TryGetValue(id, out GameObject? target))
            {
                throw new InvalidDataException($"{ctx.Source}: no object with id '{id}'");
            }
            string comp = (string?)o["component"] ?? "";
            string method = (string?)o["method"] ?? throw new FormatException("an event binding needs \"method\"");
            // A string is passed as it stands and other values as their JSON text, so 5 becomes
            // "5"; a missing or null "arg" stays null.
            string? arg = o["arg"] is JsonNode a ? (a.GetValueKind() == JsonValueKind.String ? (string?)a : a.ToJsonString()) : null;
            var binding = new UiEventBinding(target, comp, method, arg);
            try
            {
                // Checked while loading, so that a bad binding stops the load with its file and
                // target named. Set does not catch MissingMethodException, which would otherwise
                // leave without either.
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
}
