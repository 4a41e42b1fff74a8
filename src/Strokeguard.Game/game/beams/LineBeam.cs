using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// What the two line beams share: a two-point line ("LaserLine" shader) whose "_MainTex" and "_Noise" texture
/// scales follow its length, so the texture does not stretch.
/// </summary>
public abstract class LineBeam : Component
{
    public const string LineShader = "LaserLine";

    public GameObject? HitEffect;
    public LineRenderer? Laser;
    public float MainTextureLength = 1f;
    public float NoiseTextureLength = 1f;
    public Vector4 Length = new(1f, 1f, 1f, 1f);
    public bool LaserSaver;
    public bool UpdateSaver;
    public List<ParticleSystem>? Effects;
    public List<ParticleSystem>? Hit;

    protected override void Start()
    {
        Laser = GetComponent<LineRenderer>();
        Effects = BeamEffects.SystemsOf(GameObject);
        Hit = BeamEffects.SystemsOf(HitEffect);
    }

    protected void ApplyTextureScales()
    {
        if (Laser is null)
        {
            return;
        }
        Laser.Material.SetTextureScale("_MainTex", new Vector2(Length.X, Length.Y));
        Laser.Material.SetTextureScale("_Noise", new Vector2(Length.Z, Length.W));
    }

    /// <summary>The line from the beam's position to an end point, the texture lengths following it.</summary>
    protected void DrawTo(LineRenderer line, Vector3 end)
    {
        line.PositionCount = 2;
        line.SetPosition(1, end);
        float d = Vector3.Distance(Transform.Position, end);
        Length.X = MainTextureLength * d;
        Length.Z = NoiseTextureLength * d;
    }

    protected void MissAt(Vector3 end)
    {
        if (HitEffect is not null)
        {
            HitEffect.Transform.Position = end;
        }
        BeamEffects.StopAll(Hit);
    }

    protected void EnableOnce(LineRenderer line)
    {
        if (!line.Enabled && !LaserSaver)
        {
            LaserSaver = true;
            line.Enabled = true;
        }
    }

    /// <summary>Switches the line off for good and stops its effects.</summary>
    public void DisablePrepare()
    {
        if (Laser is not null)
        {
            Laser.Enabled = false;
        }
        UpdateSaver = true;
        BeamEffects.StopAll(Effects);
    }
}
