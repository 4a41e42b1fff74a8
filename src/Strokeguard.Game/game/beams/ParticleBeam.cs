/*
 * Lays out a beam as evenly spaced particles and passes its geometry to the material. Start caches
 * the components; Update then calls the subclass's TrackBeam, which measures the reach and can end
 * in ShowHit or ShowMiss. Both hand the length to LayoutParticles and the end point to the shader.
 * DisablePrepare sets UpdateSaver and startDissovle, after which Update leaves the geometry alone
 * and advances the dissolve.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// What the two particle beams share: the beam is a row of particles stretched along it, and its material
/// ("LaserBeam" shader) gets the start and end points, the length, the scale and the dissolve.
/// </summary>
public abstract class ParticleBeam : Component
{
    public const string BeamShader = "LaserBeam";

    public float laserScale = 1f;
    public Color laserColor = Color.White;
    public GameObject? HitEffect;
    public GameObject? FlashEffect;
    public float HitOffset;
    public bool UpdateSaver;
    public ParticleSystem? laserPS;
    public List<ParticleSystem>? Flash;
    public List<ParticleSystem>? Hit;
    public Material? laserMat;
    public int particleCount;
    public Particle[] particles = [];
    public Vector3[] particlesPositions = [];
    public float dissovleTimer;
    public bool startDissovle;

    // a beam of absurd reach would otherwise ask for billions of particles
    private const int MostParticles = 4096;

    protected override void Start()
    {
        laserPS = GetComponent<ParticleSystem>();
        laserMat = GetComponent<ParticleSystemRenderer>()?.Material;
        Flash = BeamEffects.SystemsOf(FlashEffect);
        Hit = BeamEffects.SystemsOf(HitEffect);
        laserMat?.SetFloat("_Scale", laserScale);
    }

    protected override void Update()
    {
        if (laserPS is not null && laserMat is not null && !UpdateSaver)
        {
            laserMat.SetVector("_StartPoint", new Vector4(Transform.Position, 0f));
            TrackBeam(laserMat);
        }
        if (startDissovle)
        {
            dissovleTimer += Time.DeltaTime;
            // The value grows by 5 per second, so it passes 1 after 0.2 s and goes on rising
            // without a cap.
            laserMat?.SetFloat("_Dissolve", dissovleTimer * 5f);
        }
    }

    /// <summary>Finds where the beam ends this frame and lays it out.</summary>
    protected abstract void TrackBeam(Material mat);

    protected void ShowHit(Material mat, RaycastHit hit)
    {
        LayoutParticles(hit.Distance);
        mat.SetFloat("_Distance", hit.Distance);
        mat.SetVector("_EndPoint", new Vector4(hit.Point, 0f));
        if (Hit is not null && HitEffect is not null)
        {
            // With a positive HitOffset the effect sits off the surface along its normal, and
            // LookAt turns it back towards the struck point.
            HitEffect.Transform.Position = hit.Point + (hit.Normal * HitOffset);
            HitEffect.Transform.LookAt(hit.Point);
            BeamEffects.PlayAll(Hit);
        }
    }

    protected void ShowMiss(Material mat, Vector3 end)
    {
        float d = Vector3.Distance(Transform.Position, end);
        LayoutParticles(d);
        mat.SetFloat("_Distance", d);
        mat.SetVector("_EndPoint", new Vector4(end, 0f));
        if (Hit is not null && HitEffect is not null)
        {
            HitEffect.Transform.Position = end;
            BeamEffects.StopAll(Hit);
        }
    }

    /// <summary>One particle every 2 × scale along the beam, enough to cover the distance.</summary>
    internal void LayoutParticles(float d)
    {
        if (laserPS is null)
        {
            return;
        }
        int n = 0;
        // A zero, negative, infinite or NaN length, or a scale that is not positive, leaves n at
        // 0, so SetParticles gets a count of 0.
        if (laserScale > 0f && float.IsFinite(d) && d > 0f)
        {
            float q = d / (2f * laserScale);
            // Rounding plus the check below makes a ceiling: at scale 1 a length of 5 gives q =
            // 2.5, which rounds to 2 and is raised to 3, while 7 gives 3.5, which rounds to 4 and
            // stays. The cap is applied before the cast, so a huge q cannot overflow the int.
            n = (int)Math.Min(MathF.Round(q), MostParticles);
            if (q > n && n < MostParticles)
            {
                n++;
            }
        }
        particleCount = n;
        // The arrays grow here but do not shrink, so entries from particleCount onwards may be
        // left over from a longer beam.
        if (particles.Length < n)
        {
            particles = new Particle[n];
            particlesPositions = new Vector3[n];
        }
        var color = new Color(To8Bit(laserColor.R), To8Bit(laserColor.G), To8Bit(laserColor.B), To8Bit(laserColor.A));
        float step = 2f * laserScale;
        for (int i = 0; i < n; i++)
        {
            // Positions start at the beam's origin: at scale 1 the first three lie at local z 0, 2
            // and 4. The local point is kept in particlesPositions, the world point in the
            // particle.
            var local = new Vector3(0f, 0f, step * i);
            particlesPositions[i] = local;
            particles[i] = new Particle
            {
                Position = Transform.TransformPoint(local),
                Lifetime = laserPS.StartLifetime,
                Size = step,
                Size3D = new Vector3(0.001f, 0.001f, step),
                Color = color,
            };
        }
        laserPS.SetParticles(particles, n);
    }

    /// <summary>
    /// Clamps a channel and snaps it to one of 256 levels: 0.5 becomes 127.5, rounds to 128 and
    /// comes back as about 0.502.
    /// </summary>
    private static float To8Bit(float c) => MathF.Round(Math.Clamp(c, 0f, 1f) * 255f) / 255f;

    /// <summary>Freezes the beam where it is and dissolves it.</summary>
    public void DisablePrepare()
    {
        // Detaching with the world pose kept leaves the fading beam in place when its former
        // parent moves or is destroyed.
        Transform.SetParent(null, worldPositionStays: true);
        dissovleTimer = 0f;
        startDissovle = true;
        UpdateSaver = true;
        if (Flash is not null && Hit is not null)
        {
            BeamEffects.StopAll(Hit);
            BeamEffects.StopAll(Flash);
        }
    }
}
