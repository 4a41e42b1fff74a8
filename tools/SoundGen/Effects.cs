/*
 * Synthesizes each effect as an array of samples. Every function creates its own Synth of a fixed
 * length, mixes voices into its buffer with Add, scales the result with Normalize and returns the
 * buffer; All pairs the functions with file names for the caller to loop over. The time t given to
 * a voice counts from that voice's start, not from the start of the sound. Voices that keep a
 * phase or a previous sample rely on Add calling them once per sample in rising order. Normalize
 * comes last because it scales the whole mix, so the gains before it only set the balance between
 * voices.
 */
namespace Strokeguard.Tools.SoundGen;

/// <summary>The short sound effects of play and of the dialogs, one function per file.</summary>
internal static class Effects
{
    /// <summary>Every effect by file name (without ".wav"), as the game's sound list names them.</summary>
    public static readonly (string Name, Func<int, float[]> Make)[] All =
    [
        ("draw", Draw), ("lift", Lift), ("run", Run), ("bark", Bark), ("groan", Groan), ("cannon", Cannon),
        ("burst", Burst), ("splash", Splash), ("thorn", Thorn), ("win", Win), ("fail", Fail), ("coin", Coin),
        ("dialog_open", DialogOpen), ("dialog_close", DialogClose), ("gift", Gift),
    ];

    // a pencil on paper: a short band of hiss that flutters
    private static float[] Draw(int rate)
    {
        var s = new Synth(rate, 0.14f, loop: false);
        // Half a sine over the full length fades the hiss in and out to zero. The 55 Hz term moves
        // the level between 0.4 and 1, about eight flutters in 0.14 s.
        Func<float, float> hiss = s.Filtered(_ => 2600f, t => MathF.Sin(MathF.PI * t / 0.14f) * (0.7f + (0.3f * MathF.Sin(2f * MathF.PI * 55f * t))));
        // Lives outside the voice so that it carries over from one sample to the next.
        float last = 0f;
        s.Add(0f, 0.14f, t =>
        {
            // a first difference takes the rumble out, leaving the scratch
            float v = hiss(t);
            float d = v - last;
            last = v;
            return d + (0.3f * v);
        });
        // The lowest peak of the effects, which keeps drawing in the background.
        s.Normalize(0.35f);
        return s.Samples;
    }

    // the stroke turning solid: a rising whoosh ending in a soft pop
    private static float[] Lift(int rate)
    {
        var s = new Synth(rate, 0.4f, loop: false);
        // The cut-off climbs from 400 to 1900 Hz over the 0.3 s.
        s.Add(0f, 0.3f, s.Filtered(t => 400f + (5000f * t), t => MathF.Sin(MathF.PI * t / 0.3f) * 0.6f));
        // Starts 0.08 s before the whoosh ends, so the two overlap, and runs exactly to the end of
        // the buffer.
        s.Add(0.22f, 0.18f, Synth.Sweep(380f, 900f, 0.06f, 0.7f, Synth.Env(0.004f, 0.05f)));
        s.Normalize(0.7f);
        return s.Samples;
    }

    // quick light footsteps
    private static float[] Run(int rate)
    {
        var s = new Synth(rate, 0.5f, loop: false);
        for (int i = 0; i < 4; i++)
        {
            // Every other step is softer, so the four do not sound alike.
            float gain = i % 2 == 0 ? 1f : 0.8f;
            s.Add(i * 0.12f, 0.1f, Synth.Sweep(180f, 90f, 0.05f, gain, Synth.Env(0.002f, 0.025f)));
            // A very short hiss on top of each thump gives the step its contact with the ground.
            s.Add(i * 0.12f, 0.04f, s.Filtered(_ => 1800f, Synth.Env(0.001f, 0.01f)));
        }
        s.Normalize(0.6f);
        return s.Samples;
    }

    // two barks: a voiced drop in pitch with a breathy edge
    private static float[] Bark(int rate)
    {
        var s = new Synth(rate, 0.5f, loop: false);
        foreach ((float at, float pitch) in new[] { (0f, 1f), (0.22f, 0.9f) })
        {
            // Each bark needs fresh values, since t starts again at 0; an old last would make the
            // first phase step negative.
            float phase = 0f, last = 0f;
            s.Add(at, 0.16f, t =>
            {
                // The first bark falls from 520 to about 296 Hz over 0.16 s, the second is a tenth
                // lower throughout.
                float f = pitch * (520f - (1400f * t));
                // The phase is summed step by step because the pitch moves. Using sin(2πft) with
                // this falling f would drop twice as fast: at 0.1 s it would sound at 240 Hz
                // instead of 380.
                phase += 2f * MathF.PI * f * (t - last);
                last = t;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.06f);
                // a few harmonics with a hollow middle read as a throat
                return env * (MathF.Sin(phase) + (0.6f * MathF.Sin(2f * phase)) + (0.15f * MathF.Sin(3f * phase)) + (0.35f * MathF.Sin(5f * phase)));
            });
            s.Add(at, 0.12f, s.Filtered(_ => 2200f, Synth.Env(0.005f, 0.04f)));
        }
        s.Normalize(0.7f);
        return s.Samples;
    }

    // a low wavering moan
    private static float[] Groan(int rate)
    {
        var s = new Synth(rate, 1f, loop: false);
        float phase = 0f, last = 0f, y = 0f;
        s.Add(0f, 1f, t =>
        {
            // Wavers 12 Hz either way five times a second while the centre slides from 95 to 75
            // Hz.
            float f = 95f + (12f * MathF.Sin(2f * MathF.PI * 5f * t)) - (20f * t);
            phase += 2f * MathF.PI * f * (t - last);
            last = t;
            float saw = 0f;
            // Twelve harmonics at strength 1/h come close to a sawtooth, yet stay below about 1300
            // Hz, so none folds back at the usual sample rate.
            for (int h = 1; h <= 12; h++)
            {
                saw += MathF.Sin(h * phase) / h;
            }
            // A one-pole low-pass that dulls the saw. The step is per sample, so its cut-off moves
            // with the rate: about 450 Hz at 22050 samples a second.
            y += 0.12f * (saw - y);
            // The second factor reaches zero at t = 1, so the moan ends without a click.
            float env = MathF.Min(1f, t / 0.15f) * MathF.Min(1f, (1f - t) / 0.3f);
            return env * y;
        });
        s.Add(0f, 1f, s.Filtered(_ => 700f, t => 0.15f * MathF.Min(1f, t / 0.2f) * MathF.Max(0f, 1f - t)));
        s.Normalize(0.65f);
        return s.Samples;
    }

    // a deep boom with a burst of smoke
    private static float[] Cannon(int rate)
    {
        var s = new Synth(rate, 0.8f, loop: false);
        // The pitch reaches 38 Hz after 0.25 s and stays there, while the envelope lets the boom
        // die away.
        s.Add(0f, 0.8f, Synth.Sweep(140f, 38f, 0.25f, 1f, Synth.Env(0.003f, 0.18f)));
        // Opens at 3300 Hz and closes towards 300 Hz, so the blast turns from a crack into a
        // rumble.
        s.Add(0f, 0.6f, s.Filtered(t => 3000f * MathF.Exp(-t / 0.08f) + 300f, Synth.Env(0.001f, 0.12f)));
        s.Normalize(0.85f);
        return s.Samples;
    }

    // the ball breaking up: a crack and a crumble
    private static float[] Burst(int rate)
    {
        var s = new Synth(rate, 0.45f, loop: false);
        s.Add(0f, 0.45f, s.Filtered(t => 5000f * MathF.Exp(-t / 0.1f) + 400f, Synth.Env(0.001f, 0.08f)));
        for (int i = 0; i < 6; i++)
        {
            // Six grains start between 0.03 and 0.255 s. Their decay shrinks from 8 to 4 ms, so
            // the crumble gets finer.
            s.Add(0.03f + (i * 0.045f), 0.03f, s.Filtered(_ => 3500f, Synth.Env(0.001f, 0.008f * (1f - (i * 0.1f)))));
        }
        s.Add(0f, 0.2f, Synth.Sweep(220f, 70f, 0.12f, 0.6f, Synth.Env(0.002f, 0.05f)));
        s.Normalize(0.75f);
        return s.Samples;
    }

    // a body going into the water, then drops
    private static float[] Splash(int rate)
    {
        var s = new Synth(rate, 0.8f, loop: false);
        s.Add(0f, 0.7f, s.Filtered(t => 600f + (4500f * MathF.Exp(-t / 0.12f)), Synth.Env(0.01f, 0.17f)));
        // Uneven gaps keep the drops from sounding like a rhythm.
        float[] drops = [0.18f, 0.27f, 0.33f, 0.45f, 0.52f];
        for (int i = 0; i < drops.Length; i++)
        {
            // The product is taken before the remainder, giving 900, 1070, 1240, 910 and 1080 Hz:
            // varied pitches that are the same on every run.
            float f0 = 900f + (i * 170f % 500f);
            s.Add(drops[i], 0.06f, Synth.Sweep(f0, f0 * 1.9f, 0.03f, 0.25f, Synth.Env(0.002f, 0.015f)));
        }
        s.Normalize(0.7f);
        return s.Samples;
    }

    // spikes: a metallic stab
    private static float[] Thorn(int rate)
    {
        var s = new Synth(rate, 0.35f, loop: false);
        // The upper partials are not whole multiples of 1180 Hz (1865 is about 1.58 times), which
        // makes the ring metallic instead of a musical note.
        foreach ((float f, float g) in new[] { (1180f, 1f), (1865f, 0.6f), (2650f, 0.45f), (3720f, 0.25f) })
        {
            s.Add(0f, 0.35f, t => g * MathF.Exp(-t / 0.07f) * MathF.Sin(2f * MathF.PI * f * t));
        }
        s.Add(0f, 0.03f, s.Filtered(_ => 6000f, Synth.Env(0.0005f, 0.006f)));
        s.Add(0f, 0.12f, Synth.Sweep(160f, 70f, 0.08f, 0.8f, Synth.Env(0.001f, 0.04f)));
        s.Normalize(0.7f);
        return s.Samples;
    }

    // up the major chord and a bright shimmer on top
    private static float[] Win(int rate)
    {
        var s = new Synth(rate, 1.4f, loop: false);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.11f;
            // Only the top note is held: it starts at 0.33 s and ends at 1.33 s, inside the 1.4 s
            // buffer.
            float len = i == notes.Length - 1 ? 1f : 0.4f;
            s.Add(at, len, Synth.Pluck(Synth.Midi(notes[i]), 0.5f, i == notes.Length - 1 ? 0.35f : 0.14f, 0.5f));
            // Twelve semitones down is an octave, which adds body under each note.
            s.Add(at, len, Synth.Pluck(Synth.Midi(notes[i] - 12), 0.2f, 0.2f, 0.2f));
        }
        foreach (int n in new[] { 88, 91, 96 })
        {
            // The note number also sets the delay: 88, 91 and 96 start at 0.45, 0.486 and 0.546 s,
            // a quick strum.
            s.Add(0.45f + ((n - 88) * 0.012f), 0.6f, Synth.Pluck(Synth.Midi(n), 0.12f, 0.2f, 0.1f));
        }
        s.Normalize(0.75f);
        return s.Samples;
    }

    // three falling notes that droop at the end
    private static float[] Fail(int rate)
    {
        var s = new Synth(rate, 1.3f, loop: false);
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Halving the frequency puts the notes an octave lower, so 67 sounds at about 196 Hz.
            float f = Synth.Midi(notes[i]) / 2f;
            // The short notes last 0.26 s but start 0.28 s apart, leaving a small gap between
            // them.
            float len = last ? 0.75f : 0.26f;
            float phase = 0f, prev = 0f;
            s.Add(i * 0.28f, len, t =>
            {
                // Only the last note bends: it sinks 6 percent, about a semitone, in 0.6 s, with a
                // 1 percent vibrato six times a second.
                float ff = last ? f * (1f - (0.06f * MathF.Min(1f, t / 0.6f))) * (1f + (0.01f * MathF.Sin(2f * MathF.PI * 6f * t))) : f;
                phase += 2f * MathF.PI * ff * (t - prev);
                prev = t;
                float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (len - t) / 0.08f);
                // a muted brass: odd and even harmonics falling off fast
                return env * (MathF.Sin(phase) + (0.5f * MathF.Sin(2f * phase)) + (0.3f * MathF.Sin(3f * phase)) + (0.12f * MathF.Sin(4f * phase)));
            });
        }
        s.Normalize(0.6f);
        return s.Samples;
    }

    // a coin dropping on the pile: two bright pings
    private static float[] Coin(int rate)
    {
        var s = new Synth(rate, 0.3f, loop: false);
        s.Add(0f, 0.08f, t => MathF.Exp(-t / 0.03f) * MathF.Sin(2f * MathF.PI * 988f * t));
        // Enters while the first ping still rings, a fourth higher; 2638 Hz is its octave.
        s.Add(0.06f, 0.24f, t => MathF.Exp(-t / 0.07f) * (MathF.Sin(2f * MathF.PI * 1319f * t) + (0.25f * MathF.Sin(2f * MathF.PI * 2638f * t))));
        s.Normalize(0.55f);
        return s.Samples;
    }

    /// <summary>
    /// Pitch and hiss both rise within 0.08 s, the hiss cut-off from 1500 to 5500 Hz.
    /// </summary>
    private static float[] DialogOpen(int rate)
    {
        var s = new Synth(rate, 0.2f, loop: false);
        s.Add(0f, 0.2f, Synth.Sweep(420f, 880f, 0.08f, 1f, Synth.Env(0.004f, 0.05f)));
        s.Add(0f, 0.08f, s.Filtered(t => 1500f + (4000f * t / 0.08f), Synth.Env(0.01f, 0.02f)));
        s.Normalize(0.45f);
        return s.Samples;
    }

    /// <summary>
    /// The counterpart of DialogOpen: pitch and hiss fall together, the cut-off from 4500 to 1000
    /// Hz, at a slightly lower peak.
    /// </summary>
    private static float[] DialogClose(int rate)
    {
        var s = new Synth(rate, 0.2f, loop: false);
        s.Add(0f, 0.2f, Synth.Sweep(760f, 360f, 0.08f, 1f, Synth.Env(0.003f, 0.045f)));
        s.Add(0f, 0.08f, s.Filtered(t => 4500f - (3500f * t / 0.08f), Synth.Env(0.005f, 0.02f)));
        s.Normalize(0.4f);
        return s.Samples;
    }

    // a box opening: a rising sparkle of the pentatonic and a soft bell
    private static float[] Gift(int rate)
    {
        var s = new Synth(rate, 1f, loop: false);
        int[] notes = [79, 81, 84, 86, 88, 91];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 0.06 s apart but last 0.5 s, so they ring into one another.
            s.Add(i * 0.06f, 0.5f, Synth.Pluck(Synth.Midi(notes[i]), 0.35f, 0.12f, 0.3f));
        }
        // The bell enters one step after the last note, at that note's pitch. Its partial at 2.76
        // times the frequency is inharmonic, as in a struck bell.
        s.Add(0.36f, 0.64f, t => 0.4f * MathF.Exp(-t / 0.25f) * (MathF.Sin(2f * MathF.PI * 1568f * t) + (0.4f * MathF.Sin(2f * MathF.PI * 1568f * 2.76f * t))));
        s.Normalize(0.6f);
        return s.Samples;
    }
}
