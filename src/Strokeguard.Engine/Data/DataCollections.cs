using System.Collections.Concurrent;

namespace Strokeguard.Engine;

/// <summary>
/// The lists, arrays and dictionaries of the types that data holds, each made by code compiled for that type: the
/// native game cannot make a generic type's code at run time, so every assembly whose components or records hold
/// such fields registers them (its NativeRoots file, checked against its fields by a test). A type not registered is
/// made by reflection, which the JIT build always can.
/// </summary>
public static class DataCollections
{
    private static readonly ConcurrentDictionary<Type, Func<object>> Makers = new();
    private static readonly ConcurrentDictionary<Type, Func<int, Array>> Arrays = new();

    /// <summary>Lists of <typeparamref name="T"/>: made from data and copied with their owner.</summary>
    public static void ListOf<T>()
    {
        Makers[typeof(List<T>)] = static () => new List<T>();
        Runtime.CopiesListsOf<T>();
    }

    /// <summary>Arrays of <typeparamref name="T"/>, made from data.</summary>
    public static void ArrayOf<T>() => Arrays[typeof(T)] = static n => new T[n];

    /// <summary>Dictionaries by name of <typeparamref name="T"/>: made from data and copied with their owner.</summary>
    public static void NamedOf<T>()
    {
        Makers[typeof(Dictionary<string, T>)] = static () => new Dictionary<string, T>();
        Runtime.CopiesNamedOf<T>();
    }

    /// <summary>Sets, queues and stacks of <typeparamref name="T"/>, which a copy starts as a new component has them.</summary>
    public static void StartsOver<T>() => Runtime.StartsOverWith<T>();

    /// <summary>Dictionaries of other keys, which a copy starts as a new component has them.</summary>
    public static void StartsOver<TKey, TValue>()
        where TKey : notnull => Runtime.StartsOverWith<TKey, TValue>();

    /// <summary>Whether a collection type (or an array type) is registered.</summary>
    public static bool Covers(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsArray ? Arrays.ContainsKey(type.GetElementType()!) : Makers.ContainsKey(type) || Runtime.CopiesOrStartsOver(type);
    }

    /// <summary>A new empty list or dictionary of this type.</summary>
    internal static object New(Type type) => Makers.TryGetValue(type, out Func<object>? make) ? make() : DataTypes.New(type)!;

    /// <summary>A new array of this element type.</summary>
    internal static Array NewArray(Type element, int length) =>
        Arrays.TryGetValue(element, out Func<int, Array>? make) ? make(length) : DataTypes.NewArray(element, length);
}
