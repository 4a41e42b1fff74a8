using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Where particles are born.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a sphere, flying outwards.</summary>
    Sphere,

    /// <summary>In a cone around the object's +y... forward (+z).</summary>
    Cone,

    /// <summary>At the origin, straight along +z.</summary>
    Point,
}

/// <summary>One live particle.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World velocity.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Size at birth.</summary>
    public float Size;

    /// <summary>Size per axis in the system's space; zero means a round billboard of <see cref="Size"/>.</summary>
    public Vector3 Size3D;

    /// <summary>Colour of this particle; unset (transparent black) means the system's colour over life.</summary>
    public Color Color;
}

/// <summary>Simple particle effect simulated by the engine and drawn by the renderer as soft billboards.</summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = [];
    private float _emitDebt;
    private float _playTime;
    private Random _random = new(1234);

    /// <summary>Start on creation.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start over after each cycle.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get; set; } = 20;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 0.8f;

    /// <summary>Speed at birth.</summary>
    public float StartSpeed { get; set; } = 3f;

    /// <summary>Size at birth (world units).</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (alpha fades to it).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Fraction of gravity applied.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Where particles are born.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Emitter radius or cone angle in degrees.</summary>
    public float ShapeSize { get; set; } = 0.2f;

    /// <summary>Sorting layer of the particles' drawing.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Order of the particles within their sorting layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the system is emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>Live particles, for drawing.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts a cycle (with its burst).</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle.</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Replaces every live particle by the first <paramref name="count"/> of <paramref name="source"/> (world positions).</summary>
    public void SetParticles(ReadOnlySpan<Particle> source, int count)
    {
        _particles.Clear();
        count = Math.Min(count, source.Length);
        for (int i = 0; i < count; i++)
        {
            _particles.Add(source[i]);
        }
    }

    /// <summary>Emits a number of particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            _particles.Add(Spawn());
        }
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        // string hashes change from run to run; effects should look the same every time
        _random = new Random(StableHash(GameObject.Name));
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned() => _particles.Clear();

    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h = (h ^ c) * 16777619;
        }
        return (int)h;
    }

    private Particle Spawn()
    {
        Vector3 dir = Shape switch
        {
            ParticleShape.Point => Vector3.UnitZ,
            ParticleShape.Cone => ConeDirection(),
            _ => RandomUnit(),
        };
        Vector3 worldDir = Transform.TransformDirection(dir);
        Vector3 origin = Transform.Position + (Shape == ParticleShape.Sphere ? worldDir * ShapeSize * (float)_random.NextDouble() : Vector3.Zero);
        return new Particle
        {
            Position = origin,
            Velocity = worldDir * StartSpeed * (0.6f + (0.4f * (float)_random.NextDouble())),
            Lifetime = StartLifetime * (0.7f + (0.3f * (float)_random.NextDouble())),
            Size = StartSize,
        };
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l is > 0.01f and <= 1f)
            {
                return Vector3.Normalize(v);
            }
        }
    }

    private Vector3 ConeDirection()
    {
        float a = ShapeSize * MathUtil.Deg2Rad * (float)_random.NextDouble();
        float phi = 2f * MathF.PI * (float)_random.NextDouble();
        return new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        Vector3 g = (GameObject.Runtime?.Physics.Gravity ?? Vector3.Zero) * GravityModifier;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!IsPlaying)
        {
            return;
        }
        _playTime += dt;
        _emitDebt += RateOverTime * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
        if (_playTime >= Duration)
        {
            if (Loop)
            {
                _playTime = 0f;
                Emit(Burst);
            }
            else
            {
                IsPlaying = false;
            }
        }
    }
}
