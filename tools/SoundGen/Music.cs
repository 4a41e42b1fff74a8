namespace Strokeguard.Tools.SoundGen;

/// <summary>The notes of the game's sounds.</summary>
internal static class Music
{
    private const float Beat = 0.5f; // 120 beats a minute

    // C, G, Am, F: one bar each, twice, the melody answering itself the second time
    private static readonly int[][] Chords = [[48, 55, 60, 64], [43, 55, 59, 62], [45, 57, 60, 64], [41, 53, 57, 60]];

    // melody in eighth notes over the eight bars; 0 is a rest (C major pentatonic)
    private static readonly int[] Melody =
    [
        72, 0, 76, 79, 81, 79, 76, 0, 74, 0, 79, 0, 76, 74, 72, 0,
        69, 0, 72, 76, 74, 72, 69, 0, 72, 0, 74, 0, 72, 0, 0, 0,
        72, 0, 76, 79, 84, 81, 79, 0, 79, 0, 81, 79, 76, 0, 74, 0,
        76, 0, 72, 69, 72, 74, 76, 0, 72, 0, 0, 0, 67, 0, 72, 0,
    ];

    public static float[] Tune(int rate)
    {
        const int bars = 8;
        var s = new Synth(rate, bars * 4 * Beat, loop: true);
        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = Chords[bar % Chords.Length];
            float t0 = bar * 4 * Beat;
            foreach (int n in chord.Skip(1))
            {
                s.Add(t0, 4 * Beat, Synth.Pad(Synth.Midi(n), 0.05f, 4 * Beat));
            }
            // bass: root on one and three, fifth on the "and" of four
            s.Add(t0, 1.5f, Synth.Pluck(Synth.Midi(chord[0] - 12), 0.32f, 0.35f, 0.15f));
            s.Add(t0 + (2 * Beat), 1.5f, Synth.Pluck(Synth.Midi(chord[0] - 12), 0.28f, 0.35f, 0.15f));
            s.Add(t0 + (3.5f * Beat), 1f, Synth.Pluck(Synth.Midi(chord[0] - 5), 0.2f, 0.25f, 0.15f));
            for (int beat = 0; beat < 4; beat++)
            {
                float tb = t0 + (beat * Beat);
                if (beat % 2 == 0)
                {
                    s.Add(tb, 0.4f, Synth.Kick(0.35f));
                }
                s.Add(tb + (Beat / 2f), 0.1f, s.Hat(0.06f));
                // a broken chord on the off-beats keeps it bouncing
                s.Add(tb + (Beat / 2f), 0.6f, Synth.Pluck(Synth.Midi(chord[1 + (beat % 3)] + 12), 0.05f, 0.18f, 0.5f));
            }
        }
        for (int i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] != 0)
            {
                s.Add(i * Beat / 2f, 1.2f, Synth.Pluck(Synth.Midi(Melody[i]), 0.16f, 0.32f, 0.45f));
            }
        }
        s.Normalize(0.7f);
        return s.Samples;
    }

    public static float[] Click(int rate)
    {
        var s = new Synth(rate, 0.09f, loop: false);
        // a bright tick falling into a short woody knock
        s.Add(0f, 0.09f, t =>
        {
            float f = 900f + (900f * MathF.Exp(-t / 0.01f));
            return MathF.Exp(-t / 0.018f) * MathF.Sin(2f * MathF.PI * f * t);
        });
        s.Add(0f, 0.01f, s.Hat(0.4f));
        s.Normalize(0.8f);
        return s.Samples;
    }
}
