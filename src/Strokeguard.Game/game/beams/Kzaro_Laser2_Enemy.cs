using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A particle beam along its forward direction, up to its reach; it passes through "NoDraw" objects.</summary>
public class Kzaro_Laser2_Enemy : ParticleBeam
{
    public float MaxLength;

    protected override void TrackBeam(Material mat)
    {
        int mask = ~LayerMask.GetMask(TagLayer.LAYER_NODRAW);
        if (Physics.Raycast(Transform.Position, Transform.Forward, out RaycastHit hit, MaxLength, mask))
        {
            ShowHit(mat, hit);
            BeamEffects.PlayAll(Hit is null ? null : Flash);
        }
        else
        {
            ShowMiss(mat, Transform.Position + (Transform.Forward * MaxLength));
        }
    }
}
