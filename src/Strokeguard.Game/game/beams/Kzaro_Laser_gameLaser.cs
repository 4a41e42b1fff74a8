using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>A flash of a line at full reach (no ray), shown for a moment when the level opens.</summary>
public class Kzaro_Laser_gameLaser : LineBeam
{
    public float MaxLength;
    public float autoDestoryTime = 0.2f;

    protected override void Start()
    {
        base.Start();
        Timer.Register(autoDestoryTime, DisablePrepare, owner: this);
    }

    protected override void Update()
    {
        ApplyTextureScales();
        if (Laser is null || UpdateSaver)
        {
            return;
        }
        Laser.PositionCount = 2;
        Laser.SetPosition(0, Transform.Position);
        System.Numerics.Vector3 end = Transform.Position + (Transform.Forward * MaxLength);
        DrawTo(Laser, end);
        MissAt(end);
        EnableOnce(Laser);
    }
}
