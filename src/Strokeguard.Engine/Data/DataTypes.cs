using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Strokeguard.Engine;

/// <summary>
/// The reflection that data files drive, in one place: component classes named in scenes, their fields' types, the
/// lists, arrays and dictionaries of those, and the records stored as JSON. None of these types is known where the
/// call is made, so no annotation can carry them; what keeps them in the native game is stated once here.
/// </summary>
internal static class DataTypes
{
    private const string Kept =
        "The native game keeps every type and member of the game's own assemblies (TrimmerRootAssembly), and makes the "
        + "instantiations over value types that data needs ahead of time (NativeRoots); it loads every scene and template "
        + "at build check time (--check-content) to prove that nothing data names is missing.";

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kept)]
    public static object? New(Type type, bool nonPublic = false) => Activator.CreateInstance(type, nonPublic);

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kept)]
    public static object? NewWith(Type type, params object?[] arguments) => Activator.CreateInstance(type, arguments);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kept)]
    public static Array NewArray(Type element, int length) => Array.CreateInstance(element, length);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kept)]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Kept)]
    public static Type MakeGeneric(Type definition, params Type[] arguments) => definition.MakeGenericType(arguments);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static bool HasDefaultConstructor(Type type) => type.GetConstructor(Type.EmptyTypes) is not null;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static FieldInfo[] Fields(Type type, BindingFlags flags) => type.GetFields(flags);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static FieldInfo? Field(Type type, string name, BindingFlags flags) => type.GetField(name, flags);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static PropertyInfo[] Properties(Type type, BindingFlags flags) => type.GetProperties(flags);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static PropertyInfo? Property(Type type, string name, BindingFlags flags) => type.GetProperty(name, flags);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept)]
    public static MethodInfo[] Methods(Type type, BindingFlags flags) => type.GetMethods(flags);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kept)]
    public static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.Where(t => t is not null).Select(t => t!)];
        }
    }

    /// <summary>Whether the assembly references the engine (or is it): only such assemblies hold components and data classes.</summary>
    public static bool BuildsOnEngine(Assembly assembly) => OnEngine.GetOrAdd(assembly, static a => ReferencesEngine(a));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, bool> OnEngine = new();

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kept)]
    private static bool ReferencesEngine(Assembly assembly)
    {
        Assembly engine = typeof(Component).Assembly;
        if (assembly == engine)
        {
            return true;
        }
        try
        {
            string name = engine.GetName().Name!;
            return assembly.GetReferencedAssemblies().Any(r => r.Name == name);
        }
        catch (PlatformNotSupportedException)
        {
            // the native game keeps no assembly references: one that builds on the engine defines components
            return TypesOf(assembly).Any(static t => typeof(Component).IsAssignableFrom(t));
        }
    }
}
