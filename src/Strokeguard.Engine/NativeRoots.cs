using System.Runtime.CompilerServices;

namespace Strokeguard.Engine;

/// <summary>
/// The lists, arrays and dictionaries that this assembly's components and records hold, registered for the native
/// game (see <see cref="DataCollections"/>). A test lists what is missing here, line by line.
/// </summary>
internal static class NativeRoots
{
#pragma warning disable CA2255 // the registry must be filled before any scene is read, whoever reads it first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        DataCollections.ListOf<global::Strokeguard.Engine.AnimatorState>();
        DataCollections.ListOf<global::Strokeguard.Engine.AnimatorTransition>();
        DataCollections.ListOf<global::Strokeguard.Engine.Coroutine>();
        DataCollections.ListOf<global::Strokeguard.Engine.Particle>();
        DataCollections.ListOf<global::System.Int32>();
        DataCollections.ListOf<global::System.Numerics.Vector3>();
        DataCollections.ListOf<global::System.String>();
        DataCollections.ListOf<global::System.ValueTuple<global::System.Numerics.Vector3, global::System.Double>>();
        DataCollections.NamedOf<global::System.Numerics.Vector2>();
        DataCollections.NamedOf<global::System.Numerics.Vector4>();
        DataCollections.NamedOf<global::System.Single>();
        DataCollections.StartsOver<global::System.String>();
    }
}
