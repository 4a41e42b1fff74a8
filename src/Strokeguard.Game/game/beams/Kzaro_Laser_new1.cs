/*
 * Draws a two-point line from the beam's position to a caller's point or to the first collider
 * before it; updateStatus picks hit or miss, and LineBeam keeps the texture lengths and shut-off
 * flags.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A line beam drawn towards a point given each frame, stopping at the first obstacle.</summary>
public class Kzaro_Laser_new1 : LineBeam
{
    public float HitOffset;
    public bool useLaserRotation;

    public void updateStatus(Vector3 EndPos)
    {
        // These scales come from the Length stored by the previous DrawTo, so the texture follows
        // a change of length one call later.
        ApplyTextureScales();
        if (Laser is null || UpdateSaver)
        {
            return;
        }
        Vector3 pos = Transform.Position;
        Laser.PositionCount = 2;
        Laser.SetPosition(0, pos);
        float d = Vector3.Distance(pos, EndPos);
        // A target on the beam's own position gives no direction to cast, so it counts as a miss.
        if (d > 0f && Physics.Raycast(pos, EndPos - pos, out RaycastHit hit, d, LayerMask.Everything))
        {
            DrawTo(Laser, hit.Point);
            if (HitEffect is not null)
            {
                HitEffect.Transform.Position = hit.Point + (hit.Normal * HitOffset);
                if (useLaserRotation)
                {
                    HitEffect.Transform.Rotation = Transform.Rotation;
                }
                else
                {
                    HitEffect.Transform.LookAt(hit.Point + hit.Normal);
                }
            }
            BeamEffects.PlayAll(Effects);
        }
        else
        {
            DrawTo(Laser, EndPos);
            MissAt(EndPos);
        }
        EnableOnce(Laser);
    }
}
