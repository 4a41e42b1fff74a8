/*
 * Fills the DataCollections registry with closed generic types, one call for each type, when the
 * runtime initialises this assembly's module. Nothing in the game calls Register itself, and the
 * type arguments are its whole input: no values are passed and no results are kept.
 */
using System.Runtime.CompilerServices;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The lists, arrays and dictionaries that this assembly's components and records hold, registered for the native
/// game (see <see cref="DataCollections"/>). A test lists what is missing here, line by line.
/// </summary>
internal static class NativeRoots
{
#pragma warning disable CA2255 // the registry must be filled before any scene is read, whoever reads it first
    /// <summary>
    /// The runtime runs this once, before the first use of a static field or method in this module.
    /// It must stay static, parameterless, void and reachable within the assembly, or it won't
    /// compile as an initializer.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Array and list forms are registered separately: Vector3 and String appear under both
        // ArrayOf and ListOf, because one closed generic doesn't stand for the other.
        DataCollections.ArrayOf<global::Strokeguard.Engine.Particle>();
        DataCollections.ArrayOf<global::Strokeguard.Engine.RectTransform>();
        DataCollections.ArrayOf<global::Strokeguard.Engine.Transform>();
        DataCollections.ArrayOf<global::Strokeguard.Game.Dialog>();
        DataCollections.ArrayOf<global::System.Int32>();
        DataCollections.ArrayOf<global::System.Numerics.Vector3>();
        DataCollections.ArrayOf<global::System.String>();
        DataCollections.ListOf<global::Strokeguard.Engine.Animator>();
        DataCollections.ListOf<global::Strokeguard.Engine.ParticleSystem>();
        DataCollections.ListOf<global::Strokeguard.Engine.Rigidbody>();
        DataCollections.ListOf<global::Strokeguard.Engine.Transform>();
        DataCollections.ListOf<global::System.Action>();
        DataCollections.ListOf<global::System.Numerics.Vector3>();
        DataCollections.ListOf<global::System.String>();
        DataCollections.NamedOf<global::Strokeguard.Engine.Timer>();
        DataCollections.StartsOver<global::Strokeguard.Engine.GameObject>();
        DataCollections.StartsOver<global::Strokeguard.Engine.Transform, global::System.Numerics.Quaternion>();
        DataCollections.StartsOver<global::Strokeguard.Game.Dialog>();
        DataCollections.StartsOver<global::Strokeguard.Game.SoundManager.Sound, global::Strokeguard.Engine.AudioClip>();
    }
}
