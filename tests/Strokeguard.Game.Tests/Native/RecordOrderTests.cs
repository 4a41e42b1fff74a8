using System.Reflection;
using System.Text.Json.Nodes;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Native;

/// <summary>
/// Records are written with their keys in declaration order, found without metadata tokens (the native game has
/// none): for every record of ours the keys come in the order the tokens give, as stored files and peers have them.
/// </summary>
public sealed class RecordOrderTests
{
    [Fact]
    public void EveryRecordOfOurs_WritesItsKeys_InTheOrderOfItsMetadataTokens()
    {
        int compared = 0;
        foreach (Assembly a in new[] { typeof(Component).Assembly, GameAssembly.Assembly, typeof(Sdk.Ads.AdCreative).Assembly })
        {
            foreach (Type t in a.GetTypes().Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
                && !typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null))
            {
                string json;
                try
                {
                    json = JsonRecord.ToJson(Activator.CreateInstance(t)!);
                }
                catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or MissingMethodException or ArgumentException)
                {
                    continue;
                }
                string[] keys = [.. JsonNode.Parse(json)!.AsObject().Select(p => p.Key)];
                Assert.Equal(ByToken(t), keys);
                compared++;
            }
        }
        // the walk met the records the game stores and sends
        Assert.True(compared > 20, $"only {compared} records compared");
    }

    // the order as metadata tokens give it: base class first, then fields and auto-properties interleaved by the
    // backing field's token, then the other properties
    private static string[] ByToken(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }
        const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        return [.. chain.SelectMany(t => t.GetFields(Own).Where(f => !f.IsInitOnly).Cast<MemberInfo>()
            .Concat(t.GetProperties(Own).Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && p.CanWrite
                && p.GetMethod!.IsPublic && p.SetMethod!.IsPublic && p.Name != "EqualityContract"))
            .OrderBy(m => Token(t, m)).Select(m => m.Name))];
    }

    private static long Token(Type owner, MemberInfo m)
    {
        if (m is FieldInfo)
        {
            return m.MetadataToken & 0xFFFFFF;
        }
        FieldInfo? backing = owner.GetField($"<{m.Name}>k__BackingField", BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        return backing is not null ? backing.MetadataToken & 0xFFFFFF : (1L << 32) + (m.MetadataToken & 0xFFFFFF);
    }
}
