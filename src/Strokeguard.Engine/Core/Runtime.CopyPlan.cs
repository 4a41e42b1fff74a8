using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Strokeguard.Engine;

public sealed partial class Runtime
{
    // the collections of data types made by compiled code (DataCollections), by the collection's own type
    private static readonly ConcurrentDictionary<Type, CollectionCopier> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, DefaultValue?>> DefaultMakers = new();

    internal static void CopiesListsOf<T>()
    {
        Copiers[typeof(List<T>)] = new ListCopier<T>();
        DefaultMakers[typeof(List<T>)] = static p => Holds<T>() && ((List<T>)p).Count > 0 ? null : new ListDefault<T>((List<T>)p);
    }

    internal static void CopiesNamedOf<T>()
    {
        Copiers[typeof(Dictionary<string, T>)] = new NamedValuesCopier<T>();
        DefaultMakers[typeof(Dictionary<string, T>)] = static p =>
            Holds<T>() && ((Dictionary<string, T>)p).Count > 0 ? null : new DictionaryDefault<string, T>((Dictionary<string, T>)p);
    }

    internal static void StartsOverWith<T>()
    {
        DefaultMakers[typeof(HashSet<T>)] = static p => Holds<T>() && ((HashSet<T>)p).Count > 0 ? null : new HashSetDefault<T>((HashSet<T>)p);
        DefaultMakers[typeof(Queue<T>)] = static p => Holds<T>() && ((Queue<T>)p).Count > 0 ? null : new QueueDefault<T>((Queue<T>)p);
        DefaultMakers[typeof(Stack<T>)] = static p => Holds<T>() && ((Stack<T>)p).Count > 0 ? null : new StackDefault<T>((Stack<T>)p);
    }

    internal static void StartsOverWith<TKey, TValue>()
        where TKey : notnull =>
        DefaultMakers[typeof(Dictionary<TKey, TValue>)] = static p =>
            (Holds<TKey>() || Holds<TValue>()) && ((Dictionary<TKey, TValue>)p).Count > 0 ? null : new DictionaryDefault<TKey, TValue>((Dictionary<TKey, TValue>)p);

    // elements that are objects would be shared between copies: a default holding any is made anew for each copy
    private static bool Holds<T>() => typeof(T) != typeof(string) && RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    internal static bool CopiesOrStartsOver(Type t) => Copiers.ContainsKey(t) || DefaultMakers.ContainsKey(t);

    /// <summary>
    /// How copies of one component type are finished after the member-wise copy: the fields it may get wrong, and
    /// the values a new component starts with, read once from one new instance of the type. A default that is a
    /// mutable collection is copied for every copy (a copy never shares it with the prototype or another copy);
    /// one that cannot be copied safely (a delegate bound to an object, a struct holding references, any other
    /// object) is read from a new instance made for that copy, as a new component would have it.
    /// </summary>
    private sealed class CopyPlan
    {
        private static readonly Dictionary<Type, CopyPlan> Plans = [];
        private readonly Type _type;
        private DefaultValue[]? _defaults;

        private CopyPlan(Type type)
        {
            _type = type;
            Fields = [.. FieldsOf(type).Where(static f => !IsPlainValue(f))];
            NonSerialized = [.. Fields.Select(static f => f.IsDefined(typeof(NonSerializedAttribute), inherit: false))];
        }

        /// <summary>The fields a member-wise copy may get wrong (references, collections, per-instance values).</summary>
        public FieldInfo[] Fields { get; }

        /// <summary>Per field: [NonSerialized], so always as a new component has it.</summary>
        public bool[] NonSerialized { get; }

        public static CopyPlan Of(Type t)
        {
            lock (Plans)
            {
                if (!Plans.TryGetValue(t, out CopyPlan? plan))
                {
                    plan = new CopyPlan(t);
                    Plans[t] = plan;
                }
                return plan;
            }
        }

        /// <summary>What field <paramref name="index"/> of a new component holds, owned by the copy that asks.</summary>
        public object? DefaultOf(int index)
        {
            DefaultValue[] defaults;
            lock (this)
            {
                defaults = _defaults ??= ReadDefaults();
            }
            return defaults[index].Make();
        }

        private DefaultValue[] ReadDefaults()
        {
            Component? prototype = NewInstanceOf(_type);
            var defaults = new DefaultValue[Fields.Length];
            for (int i = 0; i < Fields.Length; i++)
            {
                FieldInfo f = Fields[i];
                defaults[i] = prototype is null
                    ? new SharedDefault(f.FieldType.IsValueType ? DataTypes.New(f.FieldType) : null)
                    : DefaultValue.From(f.GetValue(prototype)) ?? new FreshDefault(_type, f);
            }
            return defaults;
        }
    }

    /// <summary>One field's value in a new component, made for each copy that takes it.</summary>
    private abstract class DefaultValue
    {
        public abstract object? Make();

        /// <summary>How to hand a default out without sharing anything mutable; null when there is no safe way.</summary>
        public static DefaultValue? From(object? value)
        {
            switch (value)
            {
                case null:
                    return new SharedDefault(null);
                case string:
                    return new SharedDefault(value);
                case Delegate d:
                    // a static method is no one's state; one bound to an object may be bound to the prototype
                    return Array.TrueForAll(d.GetInvocationList(), static x => x.Target is null) ? new SharedDefault(d) : null;
                case not null when value.GetType().IsValueType:
                    // a boxed value set into a field is copied there; one holding references would share them
                    return HoldsNoReferences(value.GetType()) ? new SharedDefault(value) : null;
                default:
                    return CollectionDefault(value);
            }
        }

        private static DefaultValue? CollectionDefault(object value)
        {
            Type t = value.GetType();
            if (!t.IsGenericType)
            {
                return null;
            }
            if (DefaultMakers.TryGetValue(t, out Func<object, DefaultValue?>? registered))
            {
                return registered(value);
            }
            Type def = t.GetGenericTypeDefinition();
            Type? maker = def == typeof(List<>) ? typeof(ListDefault<>)
                : def == typeof(HashSet<>) ? typeof(HashSetDefault<>)
                : def == typeof(Queue<>) ? typeof(QueueDefault<>)
                : def == typeof(Stack<>) ? typeof(StackDefault<>)
                : def == typeof(Dictionary<,>) ? typeof(DictionaryDefault<,>)
                : null;
            if (maker is null)
            {
                return null;
            }
            Type[] args = t.GetGenericArguments();
            int count = (int)DataTypes.Property(t, "Count", BindingFlags.Instance | BindingFlags.Public)!.GetValue(value)!;
            if (count > 0 && !Array.TrueForAll(args, static a => a == typeof(string) || HoldsNoReferences(a)))
            {
                // elements that are objects would be shared between copies
                return null;
            }
            return (DefaultValue)DataTypes.NewWith(DataTypes.MakeGeneric(maker, args), value)!;
        }

        private static bool HoldsNoReferences(Type t) =>
            t.IsPrimitive || t.IsEnum || (t.IsValueType && DataTypes.Fields(t, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(static f => HoldsNoReferences(f.FieldType)));
    }

    private sealed class SharedDefault(object? value) : DefaultValue
    {
        public override object? Make() => value;
    }

    /// <summary>The field as a new instance made for this copy has it (the safe way for any default).</summary>
    private sealed class FreshDefault(Type type, FieldInfo field) : DefaultValue
    {
        public override object? Make() =>
            NewInstanceOf(type) is { } fresh ? field.GetValue(fresh) : field.FieldType.IsValueType ? DataTypes.New(field.FieldType) : null;
    }

    private sealed class ListDefault<T>(List<T> prototype) : DefaultValue
    {
        public override object? Make() => new List<T>(prototype);
    }

    private sealed class HashSetDefault<T>(HashSet<T> prototype) : DefaultValue
    {
        public override object? Make() => new HashSet<T>(prototype, prototype.Comparer);
    }

    private sealed class QueueDefault<T>(Queue<T> prototype) : DefaultValue
    {
        public override object? Make() => new Queue<T>(prototype);
    }

    private sealed class StackDefault<T>(Stack<T> prototype) : DefaultValue
    {
        // a stack enumerates from its top; built from the bottom up it stacks the same way
        public override object? Make() => prototype.Count == 0 ? new Stack<T>() : new Stack<T>(prototype.Reverse());
    }

    private sealed class DictionaryDefault<TKey, TValue>(Dictionary<TKey, TValue> prototype) : DefaultValue
        where TKey : notnull
    {
        public override object? Make() => new Dictionary<TKey, TValue>(prototype, prototype.Comparer);
    }

    /// <summary>Copies a list or a dictionary by name for a new instance, references into the source tree remapped.</summary>
    private abstract class CollectionCopier
    {
        public abstract object Copy(object source, Dictionary<object, object> map);

        /// <summary>The copier of a list (or a dictionary by name) type with these type arguments.</summary>
        public static CollectionCopier For(Type t, Type[] args)
        {
            if (Copiers.TryGetValue(t, out CollectionCopier? registered))
            {
                return registered;
            }
            Type made = t.GetGenericTypeDefinition() == typeof(List<>)
                ? DataTypes.MakeGeneric(typeof(ListCopier<>), args[0])
                : DataTypes.MakeGeneric(typeof(NamedValuesCopier<>), args[1]);
            return (CollectionCopier)DataTypes.New(made)!;
        }

        /// <summary>Whether elements of this type may point into the source tree (values are copied as they are).</summary>
        protected static bool Remaps(Type t) => !t.IsValueType || typeof(ICloneableAsset).IsAssignableFrom(t);
    }

    private sealed class ListCopier<T> : CollectionCopier
    {
        private static readonly bool RemapsElements = Remaps(typeof(T));

        public override object Copy(object source, Dictionary<object, object> map)
        {
            var list = (List<T>)source;
            var copy = new List<T>(list.Count);
            if (!RemapsElements)
            {
                copy.AddRange(list);
                return copy;
            }
            for (int i = 0; i < list.Count; i++)
            {
                T e = list[i];
                copy.Add(e is null ? e : (T)RemapValue(e, map)!);
            }
            return copy;
        }
    }

    private sealed class NamedValuesCopier<TValue> : CollectionCopier
    {
        private static readonly bool RemapsValues = Remaps(typeof(TValue));

        public override object Copy(object source, Dictionary<object, object> map)
        {
            var named = (Dictionary<string, TValue>)source;
            var copy = new Dictionary<string, TValue>(named.Count, named.Comparer);
            foreach (KeyValuePair<string, TValue> e in named)
            {
                copy[e.Key] = RemapsValues && e.Value is not null ? (TValue)RemapValue(e.Value, map)! : e.Value;
            }
            return copy;
        }
    }
}
