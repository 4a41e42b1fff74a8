/*
 * Collects an effect's particle systems once so that callers can keep the list and switch them
 * together; a null effect gives a null list, which both switches accept as nothing to do.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Starting and stopping the particle systems of a beam's effects.</summary>
internal static class BeamEffects
{
    /// <summary>
    /// Inactive children are included, so parts enabled later are already in the list.
    /// </summary>
    public static List<ParticleSystem>? SystemsOf(GameObject? effect) =>
        effect is null ? null : [.. effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];

    public static void PlayAll(List<ParticleSystem>? systems)
    {
        if (systems is null)
        {
            return;
        }
        foreach (ParticleSystem ps in systems)
        {
            if (!ps.IsPlaying)
            {
                ps.Play();
            }
        }
    }

    public static void StopAll(List<ParticleSystem>? systems)
    {
        if (systems is null)
        {
            return;
        }
        foreach (ParticleSystem ps in systems)
        {
            if (ps.IsPlaying)
            {
                ps.Stop();
            }
        }
    }
}
