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
            // a clone of a template is named like Unity's: "Name(Clone)"; one string for all copies of a name
            copy.Name = CloneNameOf(template.Name);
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

    private readonly Dictionary<string, string> _cloneNames = new(StringComparer.Ordinal);

    private string CloneNameOf(string name)
    {
        if (!_cloneNames.TryGetValue(name, out string? clone))
        {
            clone = name + "(Clone)";
            _cloneNames[name] = clone;
        }
        return clone;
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
        copy.ReserveComponents(components.Count);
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

    // a delegate made once: a reflection call per copy costs more and goes through the runtime's reflection caches
    private static readonly Func<object, object> MemberwiseCloneOf =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>
    /// Points references into the source tree at their copies and copies lists, arrays, materials and UI events.
    /// What a data file cannot hold starts over as a new component would have it: [NonSerialized] fields,
    /// delegates (event subscribers of the source) and other collections (sets, queues, dictionaries not keyed by name).
    /// </summary>
    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        CopyPlan plan = CopyPlan.Of(c.GetType());
        FieldInfo[] fields = plan.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            FieldInfo f = fields[i];
            object? v = f.GetValue(c);
            if (plan.NonSerialized[i] || (v is not null && KindOf(v.GetType()).Kind is ValueKind.PerInstance))
            {
                f.SetValue(c, plan.DefaultOf(i));
                continue;
            }
            if (v is null)
            {
                continue;
            }
            object? nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v))
            {
                f.SetValue(c, nv);
            }
        }
    }

    /// <summary>A value field the member-wise copy gets right: not reset per instance, no references, no collection.</summary>
    private static bool IsPlainValue(FieldInfo f)
    {
        Type t = f.FieldType;
        return t.IsValueType && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)
            && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(ICloneableAsset).IsAssignableFrom(t);
    }

    /// <summary>What a copy does with a value found in a field, by the value's own type.</summary>
    private enum ValueKind
    {
        /// <summary>Kept as it is (or remapped, for objects and components).</summary>
        Kept,

        /// <summary>Starts over as a new component has it: delegates, lists of delegates, other collections.</summary>
        PerInstance,

        /// <summary>A list or a dictionary by name: copied, its elements remapped.</summary>
        Collection,

        /// <summary>An array of values: cloned as it is.</summary>
        ValueArray,

        /// <summary>An array of references: cloned, its elements remapped.</summary>
        ReferenceArray,

        /// <summary>A [Serializable] class of the engine or the game: settings data each copy owns.</summary>
        DataClass,
    }

    /// <summary>How values of one type are copied, worked out once: asking a type again can allocate.</summary>
    private sealed record TypeCopy(ValueKind Kind, CollectionCopier? Copier);

    private static TypeCopy KindOf(Type t)
    {
        lock (KindCache)
        {
            if (!KindCache.TryGetValue(t, out TypeCopy? kind))
            {
                kind = Classify(t);
                KindCache[t] = kind;
            }
            return kind;
        }
    }

    private static TypeCopy Classify(Type t)
    {
        Type? generic = t.IsGenericType ? t.GetGenericTypeDefinition() : null;
        Type[] args = t.IsGenericType ? t.GetGenericArguments() : [];
        bool list = generic == typeof(List<>);
        // a dictionary by name, as data files give them
        bool named = generic == typeof(Dictionary<,>) && args[0] == typeof(string);
        if (typeof(Delegate).IsAssignableFrom(t) || (list && typeof(Delegate).IsAssignableFrom(args[0])))
        {
            return new TypeCopy(ValueKind.PerInstance, null);
        }
        if (list || named)
        {
            return new TypeCopy(ValueKind.Collection, CollectionCopier.For(t, args));
        }
        if (t.IsArray)
        {
            return new TypeCopy(t.GetElementType()!.IsValueType ? ValueKind.ValueArray : ValueKind.ReferenceArray, null);
        }
        if (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string))
        {
            return new TypeCopy(ValueKind.PerInstance, null);
        }
        return new TypeCopy(IsDataClass(t) ? ValueKind.DataClass : ValueKind.Kept, null);
    }

    private static readonly Dictionary<Type, TypeCopy> KindCache = [];

    private static Component? NewInstanceOf(Type t)
    {
        try
        {
            return DataTypes.New(t, nonPublic: true) as Component;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return null;
        }
    }

    private static object? RemapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case GameObject or Component or Transform:
                return map.TryGetValue(v, out object? m) ? m : v;
            case string:
                return v;
            case UiEvent ev:
                return CopyEvent(ev, map);
            case ICloneableAsset asset:
                return asset.CloneAsset();
        }
        TypeCopy kind = KindOf(v.GetType());
        switch (kind.Kind)
        {
            case ValueKind.Collection:
                return kind.Copier!.Copy(v, map);
            case ValueKind.ValueArray:
                // values hold no references into the tree; reading them one by one would box each
                return ((Array)v).Clone();
            case ValueKind.ReferenceArray:
            {
                var na = (Array)((Array)v).Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    if (na.GetValue(i) is { } e)
                    {
                        na.SetValue(RemapValue(e, map), i);
                    }
                }
                return na;
            }
            case ValueKind.DataClass:
            {
                if (map.TryGetValue(v, out object? done))
                {
                    return done;
                }
                object copy = MemberwiseCloneOf(v);
                map[v] = copy;
                foreach (FieldInfo f in FieldsOf(v.GetType()))
                {
                    if (f.GetValue(copy) is { } fv && RemapValue(fv, map) is var nv && !ReferenceEquals(nv, fv))
                    {
                        f.SetValue(copy, nv);
                    }
                }
                return copy;
            }
            default:
                return v;
        }
    }

    // a method of its own: the lambda's closure would otherwise be made on every call of RemapValue
    private static UiEvent CopyEvent(UiEvent ev, Dictionary<object, object> map)
    {
        var ce = (UiEvent)ev.CloneAsset();
        ce.RemapTargets(g => map.TryGetValue(g, out object? mg) ? (GameObject)mg : g);
        return ce;
    }

    /// <summary>A [Serializable] class of the engine or the game: settings data that each copy owns, references remapped.</summary>
    private static bool IsDataClass(Type t)
    {
        return t.IsClass && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false)
            && DataTypes.BuildsOnEngine(t.Assembly);
    }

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
                list.AddRange(DataTypes.Fields(x, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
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
