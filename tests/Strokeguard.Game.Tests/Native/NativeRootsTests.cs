/*
 * Walks the types of the engine and game assemblies by reflection and asks DataCollections whether
 * it covers the collections that data may build or copy. HeldTypes yields the field and property
 * types, Require recurses into each one and turns an uncovered collection into the source line
 * that would register it, and the first test fails with those lines grouped by assembly. The
 * second test fills a small record from JSON to show that lists with and without a registration
 * both load. Registrations come from module constructors, so the walk runs those before it asks.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Native;

/// <summary>
/// The native game makes a list, array or dictionary of a data type only with code compiled for it: every such field
/// of the engine's and the game's types must be registered in that assembly's NativeRoots file.
/// </summary>
public sealed class NativeRootsTests
{
    [Fact]
    public void EveryCollectionThatDataHolds_IsRegistered()
    {
        var missing = new StringBuilder();
        foreach (Assembly a in new[] { typeof(Component).Assembly, GameAssembly.Assembly })
        {
            // a module's registrations run before any of its code
            RuntimeHelpers.RunModuleConstructor(a.ManifestModule.ModuleHandle);
            // Many members share a collection type; the set keeps one line for each, and ordinal
            // order makes the failure text the same on every run.
            var lines = new SortedSet<string>(StringComparer.Ordinal);
            foreach (Type held in HeldTypes(a))
            {
                Require(held, lines);
            }
            if (lines.Count > 0)
            {
                missing.Append(a.GetName().Name).AppendLine("/NativeRoots.cs lacks:").AppendJoin('\n', lines).AppendLine();
            }
        }
        Assert.True(missing.Length == 0, missing.ToString());
    }

    [Fact]
    public void ARegisteredCollection_IsMadeByItsOwnCode_AndAnUnregisteredOneStillByReflection()
    {
        Assert.True(DataCollections.Covers(typeof(List<AnimatorState>)));
        Assert.False(DataCollections.Covers(typeof(List<NativeRootsTests>)));
        // what a scene's data gives such a field, both ways
        var state = JsonRecord.FromJson<Holder>("""{"States": [{"Name": "run"}], "Marks": [1, 2], "Others": [{"Name": "x"}]}""");
        Assert.Equal("run", Assert.Single(state.States).Name);
        Assert.Equal([1, 2], state.Marks);
        Assert.Equal("x", Assert.Single(state.Others).Name);
    }

    public sealed class Holder
    {
        public List<AnimatorState> States { get; set; } = [];

        public int[] Marks { get; set; } = [];

        public List<Unregistered> Others { get; set; } = [];
    }

    /// <summary>
    /// Lives in the test assembly, which the first test does not walk, so a list of it is not
    /// reported there as missing.
    /// </summary>
    public sealed class Unregistered
    {
        public string Name { get; set; } = "";
    }

    // what data builds and copies: components (a copy takes every field; data sets the public ones), the records and
    // plain objects data reads (public fields and settable properties), and [Serializable] classes a copy owns (every field)
    private static IEnumerable<Type> HeldTypes(Assembly a)
    {
        // Types can refer to each other in circles. A type may be queued more than once, but is
        // expanded only the first time it is taken out, which ends the walk.
        var seen = new HashSet<Type>();
        // IsPublic is false for nested types, so a nested plain class enters only when some member
        // holds it. Components enter whether nested, abstract or internal.
        var queue = new Queue<Type>(a.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)
            || (t.IsPublic && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)));
        while (queue.Count > 0)
        {
            Type t = queue.Dequeue();
            if (!seen.Add(t) || t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                continue;
            }
            // With non-public fields included, an auto-property is met twice, as itself and as its
            // backing field; the set of lines absorbs the repeat.
            bool everyField = typeof(Component).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), inherit: false);
            BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly | (everyField ? BindingFlags.NonPublic : 0);
            IEnumerable<Type> held = t.GetFields(flags).Select(f => f.FieldType)
                .Concat(t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).Select(p => p.PropertyType));
            foreach (Type h in held)
            {
                yield return h;
                // plain objects of ours inside, as elements too
                foreach (Type inner in Flatten(h))
                {
                    // Only classes of the assembly being walked are expanded. A collection from
                    // the base library is still yielded above, but its own fields are not.
                    if (inner.IsClass && inner.Assembly == a && inner != typeof(string))
                    {
                        queue.Enqueue(inner);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Lists a type with everything nested in it, leaving out arrays themselves:
    /// Dictionary&lt;string, List&lt;Foo[]&gt;&gt; gives the dictionary, string, List&lt;Foo[]&gt;
    /// and Foo.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type t) =>
        t.IsArray ? Flatten(t.GetElementType()!) : t.IsGenericType ? t.GetGenericArguments().SelectMany(Flatten).Prepend(t) : [t];

    private static void Require(Type t, SortedSet<string> lines)
    {
        // int? is treated as int, so an optional value type asks for nothing by itself.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.ContainsGenericParameters || t.IsPointer || t.IsByRef)
        {
            return;
        }
        string? line = null;
        if (t.IsArray)
        {
            line = Registration("ArrayOf", t.GetElementType()!);
        }
        else if (t.IsGenericType)
        {
            Type def = t.GetGenericTypeDefinition();
            Type[] args = t.GetGenericArguments();
            // The key decides the dictionary's form: Dictionary<string, int> needs NamedOf with
            // the value type alone, Dictionary<int, string> needs StartsOver with both. Other
            // generic types give no line, but their arguments are still searched below.
            line = def == typeof(List<>) ? Registration("ListOf", args[0])
                : def == typeof(Dictionary<,>) && args[0] == typeof(string) ? Registration("NamedOf", args[1])
                : def == typeof(Dictionary<,>) ? Registration("StartsOver", args)
                : def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>) ? Registration("StartsOver", args[0])
                : null;
        }
        if (line is not null && !DataCollections.Covers(t))
        {
            lines.Add(line);
        }
        // A covered outer type says nothing about what is inside: List<int[]> needs ListOf for
        // int[] and also ArrayOf for int.
        foreach (Type inner in t.IsArray ? [t.GetElementType()!] : t.IsGenericType ? t.GetGenericArguments() : [])
        {
            Require(inner, lines);
        }
    }

    private static string Registration(string kind, params Type[] args) =>
        $"        DataCollections.{kind}<{string.Join(", ", args.Select(CSharpName))}>();";

    private static string CSharpName(Type t)
    {
        if (t.IsArray)
        {
            return CSharpName(t.GetElementType()!) + "[]";
        }
        // Reflection gives a nested type only its short name, so the declaring types are put in
        // front with dots, as C# source needs.
        string name = t.IsNested ? CSharpName(t.DeclaringType!) + "." + t.Name : "global::" + t.Namespace + "." + t.Name;
        if (t.IsGenericType)
        {
            // The reflected name List`1 is cut at the backtick and its arguments spelled out, so
            // List<int> becomes global::System.Collections.Generic.List<global::System.Int32>.
            name = name[..name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", t.GetGenericArguments().Select(CSharpName)) + ">";
        }
        return name;
    }
}
