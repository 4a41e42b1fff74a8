using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Points a line beam at a target every frame (the beam itself only draws when told where to).</summary>
public class LaserAim : Component
{
    public Kzaro_Laser_new1? laser;
    public Transform? target;

    protected override void LateUpdate()
    {
        if (laser is not null && target is not null)
        {
            laser.updateStatus(target.Position);
        }
    }
}
