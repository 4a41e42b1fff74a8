namespace Strokeguard.Tools.SoundGen;

/// <summary>A mixing buffer and the few voices the game's sounds are made of.</summary>
internal sealed class Synth(int sampleRate, float seconds, bool loop)
{
    private readonly float[] _buffer = new float[(int)(sampleRate * seconds)];
    private uint _noise = 0x2545F491;

    public int SampleRate { get; } = sampleRate;

    public float[] Samples => _buffer;

    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a voice from <paramref name="start"/> for <paramref name="length"/> seconds; a loop wraps tails to the start.</summary>
    public void Add(float start, float length, Func<float, float> voice)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int i = 0; i < count; i++)
        {
            int at = from + i;
            if (at >= _buffer.Length)
            {
                if (!loop)
                {
                    break;
                }
                at %= _buffer.Length;
            }
            _buffer[at] += voice(i / (float)SampleRate);
        }
    }

    /// <summary>A soft plucked tone: a few harmonics, quick attack, exponential decay.</summary>
    public static Func<float, float> Pluck(float freq, float gain, float decay, float brightness = 0.35f) => t =>
    {
        float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / decay);
        float w = 2f * MathF.PI * freq * t;
        return gain * env * (MathF.Sin(w) + (brightness * MathF.Sin(2f * w) * MathF.Exp(-t / (decay * 0.4f))) + (0.12f * MathF.Sin(3f * w)));
    };

    /// <summary>A slow pad: two detuned sines with a swell and a release.</summary>
    public static Func<float, float> Pad(float freq, float gain, float length) => t =>
    {
        float env = MathF.Min(1f, t / 0.4f) * MathF.Min(1f, MathF.Max(0f, (length - t) / 0.5f));
        return gain * env * 0.5f * (MathF.Sin(2f * MathF.PI * freq * 0.997f * t) + MathF.Sin(2f * MathF.PI * freq * 1.003f * t));
    };

    /// <summary>A soft kick: a sine falling in pitch.</summary>
    public static Func<float, float> Kick(float gain) => t =>
    {
        float f = 50f + (90f * MathF.Exp(-t / 0.03f));
        return gain * MathF.Exp(-t / 0.12f) * MathF.Sin(2f * MathF.PI * f * t);
    };

    /// <summary>A closed hat: filtered noise with a very short decay.</summary>
    public Func<float, float> Hat(float gain)
    {
        float last = 0f;
        return t =>
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            float n = (_noise / (float)uint.MaxValue * 2f) - 1f;
            // a first difference keeps only the hiss
            float hiss = n - last;
            last = n;
            return gain * MathF.Exp(-t / 0.025f) * hiss;
        };
    }

    /// <summary>White noise in -1..1 from the synth's own generator, so every run writes the same files.</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off (Hz) may move with time, shaped by an envelope.</summary>
    public Func<float, float> Filtered(Func<float, float> cutoff, Func<float, float> envelope)
    {
        float y = 0f;
        return t =>
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(t) / SampleRate);
            y += a * (Noise() - y);
            return envelope(t) * y;
        };
    }

    /// <summary>A sine sweeping from <paramref name="from"/> to <paramref name="to"/> Hz (exponentially) over <paramref name="length"/> s.</summary>
    public static Func<float, float> Sweep(float from, float to, float length, float gain, Func<float, float> envelope)
    {
        float phase = 0f, last = 0f;
        return t =>
        {
            float f = from * MathF.Pow(to / from, Math.Clamp(t / length, 0f, 1f));
            phase += 2f * MathF.PI * f * (t - last);
            last = t;
            return gain * envelope(t) * MathF.Sin(phase);
        };
    }

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/> s, then exponential fall.</summary>
    public static Func<float, float> Env(float attack, float decay) => t => MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-MathF.Max(0f, t - attack) / decay);

    /// <summary>Scales the mix to a peak of <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = _buffer.Max(MathF.Abs);
        if (max <= 0f)
        {
            return;
        }
        for (int i = 0; i < _buffer.Length; i++)
        {
            _buffer[i] *= peak / max;
        }
    }
}
