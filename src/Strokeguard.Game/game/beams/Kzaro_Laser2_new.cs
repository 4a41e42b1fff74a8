using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A particle beam aimed at the point where its forward line crosses the plane z = 0.</summary>
public class Kzaro_Laser2_new : ParticleBeam
{
    protected override void TrackBeam(Material mat)
    {
        Vector3 pos = Transform.Position;
        Vector3 fwd = Transform.Forward;
        // a beam parallel to the plane never crosses it: nothing to draw this frame
        if (MathF.Abs(fwd.Z) < 1e-6f)
        {
            return;
        }
        Vector3 cross = pos + (fwd * ((0f - pos.Z) / fwd.Z));
        float d = Vector3.Distance(pos, cross);
        if (d > 0f && Physics.Raycast(pos, cross - pos, out RaycastHit hit, d, LayerMask.Everything))
        {
            ShowHit(mat, hit);
        }
        else
        {
            ShowMiss(mat, cross);
        }
        BeamEffects.PlayAll(Flash);
    }
}
