using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Strokeguard.Engine;

public sealed partial class Runtime
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private Dictionary<object, object>? _cloneMap;
    private List<KeyValuePair<object, object>>? _cloneCopied;

    internal GameObject Instantiate(GameObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot instantiate destroyed object '{template.Name}'");
        }
        // the copy's working tables are kept for the next copy (a stroke makes two a frame); a copy made while
        // they are in use gets tables of its own
        Dictionary<object, object> map = _cloneMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        List<KeyValuePair<object, object>> copied = _cloneCopied ?? [];
        _cloneMap = null;
        _cloneCopied = null;
        GameObject copy;
        try
        {
            copy = CloneTree(template, map);
            // a clone of a template is named like Unity's: "Name(Clone)"
            copy.Name = template.Name + "(Clone)";
            copied.AddRange(map);
            foreach (KeyValuePair<object, object> pair in copied)
            {
                if (pair.Value is Component c)
                {
                    RemapFields(c, map);
                    c.OnCloned();
                }
            }
        }
        finally
        {
            map.Clear();
            copied.Clear();
            _cloneMap = map;
            _cloneCopied = copied;
        }
        copy.Transform.SetParentRaw(parent);
        if (parent is null)
        {
            Scenes.AddRoot(copy);
        }
        else if (parent.GameObject.IsPersistent)
        {
            SceneManager.MarkPersistentTree(copy);
        }
        if (pose is { } p)
        {
            copy.Transform.Position = p.Position;
            copy.Transform.Rotation = p.Rotation;
        }
        WakeTree(copy);
        return copy;
    }

    /// <summary>A copy of a template that is not yet in a scene nor awake (the builder finishes it).</summary>
    internal GameObject CloneUnawake(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copy = CloneTree(template, map, live: false);
        foreach (KeyValuePair<object, object> pair in map.ToArray())
        {
            if (pair.Value is Component c)
            {
                RemapFields(c, map);
                c.OnCloned();
            }
        }
        return copy;
    }

    private GameObject CloneTree(GameObject source, Dictionary<object, object> map, bool live = true)
    {
        var copy = new GameObject(source.Name, this, isTemplate: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.Runtime = this;
        if (live)
        {
            copy.MarkLive();
        }
        if (!source.ActiveSelf)
        {
            copy.SetActiveRaw(false);
        }
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        Transform st = source.Transform;
        copy.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        // by index: a list seen through its interface would hand out an enumerator object each time
        IReadOnlyList<Component> components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            var cc = (Component)CloneComponent(c);
            map[c] = cc;
            copy.AddComponentUnawake(cc);
        }
        IReadOnlyList<Transform> children = st.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (child.GameObject.IsDestroyed)
            {
                continue;
            }
            GameObject cc = CloneTree(child.GameObject, map, live);
            cc.Transform.SetParentRaw(copy.Transform);
        }
        return copy;
    }

    private static object CloneComponent(Component c)
    {
        var copy = (Component)MemberwiseCloneOf(c);
        copy.ResetForClone();
        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    /// <summary>
    /// Points references into the source tree at their copies and copies lists, arrays, materials and UI events.
    /// What a data file cannot hold starts over as a new component would have it: [NonSerialized] fields,
    /// delegates (event subscribers of the source) and other collections (sets, queues, dictionaries not keyed by name).
    /// </summary>
    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        Component? fresh = null;
        bool freshTried = false;
        foreach (FieldInfo f in FieldsOf(c.GetType()))
        {
            if (IsPlainValue(f))
            {
                // the copy already holds it; reading it would only box it
                continue;
            }
            object? v = f.GetValue(c);
            bool perInstance = f.IsDefined(typeof(NonSerializedAttribute), inherit: false)
                || v is Delegate
                || (v is IEnumerable and not string and not Array && !IsList(v) && !IsNamedValues(v))
                || (v is not null && IsList(v) && typeof(Delegate).IsAssignableFrom(TypeArgument(v.GetType(), 0)));
            if (perInstance)
            {
                if (!freshTried)
                {
                    freshTried = true;
                    fresh = NewInstanceOf(c.GetType());
                }
                f.SetValue(c, fresh is not null ? f.GetValue(fresh) : f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            if (v is null)
            {
                continue;
            }
            object? nv = RemapValue(v, f.FieldType, map);
            if (!ReferenceEquals(nv, v))
            {
                f.SetValue(c, nv);
            }
        }
    }

    /// <summary>A value field the member-wise copy gets right: not reset per instance, no references, no collection.</summary>
    private static bool IsPlainValue(FieldInfo f)
    {
        lock (PlainValueCache)
        {
            if (!PlainValueCache.TryGetValue(f, out bool plain))
            {
                Type t = f.FieldType;
                plain = t.IsValueType && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)
                    && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(ICloneableAsset).IsAssignableFrom(t);
                PlainValueCache[f] = plain;
            }
            return plain;
        }
    }

    private static readonly Dictionary<FieldInfo, bool> PlainValueCache = [];

    private static bool IsList(object v) => v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>);

    // a dictionary by name, as data files give them
    private static bool IsNamedValues(object v) =>
        v.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && TypeArgument(t, 0) == typeof(string);

    /// <summary>A generic type's argument, kept per type: asking the type makes a new array each time.</summary>
    private static Type TypeArgument(Type t, int index)
    {
        lock (TypeArgumentCache)
        {
            if (!TypeArgumentCache.TryGetValue(t, out Type[]? args))
            {
                args = t.GetGenericArguments();
                TypeArgumentCache[t] = args;
            }
            return args[index];
        }
    }

    private static readonly Dictionary<Type, Type[]> TypeArgumentCache = [];

    private static Component? NewInstanceOf(Type t)
    {
        try
        {
            return Activator.CreateInstance(t, nonPublic: true) as Component;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return null;
        }
    }

    private static object? RemapValue(object v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Component or Transform:
                return map.TryGetValue(v, out object? m) ? m : v;
            case string:
                return v;
            case UiEvent ev:
            {
                var ce = (UiEvent)ev.CloneAsset();
                ce.RemapTargets(g => map.TryGetValue(g, out object? mg) ? (GameObject)mg : g);
                return ce;
            }
            case ICloneableAsset asset:
                return asset.CloneAsset();
            case Array arr:
            {
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    object? e = na.GetValue(i);
                    if (e is not null)
                    {
                        na.SetValue(RemapValue(e, arr.GetType().GetElementType()!, map), i);
                    }
                }
                return na;
            }
            case IList list when IsList(v):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                Type et = TypeArgument(v.GetType(), 0);
                foreach (object? e in list)
                {
                    nl.Add(e is null ? null : RemapValue(e, et, map));
                }
                return nl;
            }
            case IDictionary dict when IsNamedValues(v):
            {
                var nd = (IDictionary)Activator.CreateInstance(v.GetType())!;
                Type vt = TypeArgument(v.GetType(), 1);
                foreach (DictionaryEntry e in dict)
                {
                    nd[e.Key] = e.Value is null ? null : RemapValue(e.Value, vt, map);
                }
                return nd;
            }
            case not null when IsDataClass(v.GetType()):
            {
                if (map.TryGetValue(v, out object? done))
                {
                    return done;
                }
                object copy = MemberwiseCloneOf(v);
                map[v] = copy;
                foreach (FieldInfo f in FieldsOf(v.GetType()))
                {
                    if (f.GetValue(copy) is { } fv && RemapValue(fv, f.FieldType, map) is var nv && !ReferenceEquals(nv, fv))
                    {
                        f.SetValue(copy, nv);
                    }
                }
                return copy;
            }
            default:
                _ = declared;
                return v;
        }
    }

    /// <summary>A [Serializable] class of the engine or the game: settings data that each copy owns, references remapped.</summary>
    private static bool IsDataClass(Type t)
    {
        lock (DataClassCache)
        {
            if (!DataClassCache.TryGetValue(t, out bool isData))
            {
                string engine = typeof(Component).Assembly.GetName().Name!;
                isData = t.IsClass && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
                    && (t.Assembly == typeof(Component).Assembly || t.Assembly.GetReferencedAssemblies().Any(a => a.Name == engine));
                DataClassCache[t] = isData;
            }
            return isData;
        }
    }

    private static readonly Dictionary<Type, bool> DataClassCache = [];

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out FieldInfo[]? fs))
            {
                return fs;
            }
            var list = new List<FieldInfo>();
            for (Type? x = t; x is not null && x != typeof(Component); x = x.BaseType)
            {
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            fs = [.. list];
            FieldCache[t] = fs;
            return fs;
        }
    }
}

/// <summary>A value a component holds that each clone must own a copy of (materials, settings blocks).</summary>
public interface ICloneableAsset
{
    /// <summary>A copy for a new instance.</summary>
    object CloneAsset();
}
