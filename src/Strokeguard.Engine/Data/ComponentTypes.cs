using System.Reflection;

namespace Strokeguard.Engine;

/// <summary>
/// Component classes by simple name (or full name), from every loaded assembly that references the engine.
/// A simple name that two classes share is refused with both full names, rather than picking one.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = [];
    private static readonly Dictionary<string, List<Type>> Ambiguous = [];
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly Lock Gate = new();

    /// <summary>Adds the component classes of an assembly (hosts call it for the game assembly).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Scanned.Add(assembly))
            {
                return;
            }
            foreach (Type t in DataTypes.TypesOf(assembly))
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && DataTypes.HasDefaultConstructor(t))
                {
                    Add(t);
                }
            }
        }
    }

    private static void Add(Type t)
    {
        if (t.FullName is { } full)
        {
            ByName[full] = t;
        }
        if (Ambiguous.TryGetValue(t.Name, out List<Type>? clash))
        {
            clash.Add(t);
        }
        else if (ByName.TryGetValue(t.Name, out Type? other) && other != t)
        {
            Ambiguous[t.Name] = [other, t];
            ByName.Remove(t.Name);
        }
        else
        {
            ByName[t.Name] = t;
        }
    }

    /// <summary>The component class of that simple or full name, or null; throws when the simple name is shared.</summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Scanned.Count == 0 || !Scanned.Contains(typeof(Component).Assembly))
            {
                Register(typeof(Component).Assembly);
            }
            if (ByName.TryGetValue(name, out Type? t))
            {
                return t;
            }
        }
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (DataTypes.BuildsOnEngine(a))
            {
                Register(a);
            }
        }
        lock (Gate)
        {
            if (Ambiguous.TryGetValue(name, out List<Type>? clash))
            {
                throw new InvalidDataException(
                    $"component type '{name}' is ambiguous: {string.Join(", ", clash.Select(t => t.FullName))}; use the full name");
            }
            return ByName.GetValueOrDefault(name);
        }
    }
}
