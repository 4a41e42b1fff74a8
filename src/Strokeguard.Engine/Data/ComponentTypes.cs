using System.Reflection;

namespace Strokeguard.Engine;

/// <summary>Component classes by simple name, from every loaded assembly that references the engine.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = [];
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
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t is not null).Select(t => t!)];
            }
            foreach (Type t in types)
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    ByName[t.Name] = t;
                }
            }
        }
    }

    /// <summary>The component class of that simple name, or null.</summary>
    public static Type? Resolve(string name)
    {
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
            if (a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name))
            {
                Register(a);
            }
        }
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }
}
