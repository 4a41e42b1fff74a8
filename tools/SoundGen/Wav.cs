/*
 * Converts samples to little-endian bytes first, so the sizes are known when the 44-byte header
 * goes out ahead of them.
 */
using System.Buffers.Binary;

namespace Strokeguard.Tools.SoundGen;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class Wav
{
    public static void Write(string file, float[] samples, int sampleRate)
    {
        byte[] data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast from overflowing: 1.5 becomes 32767, -1 becomes
            // -32767.
            short s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), s);
        }
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus the data.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
    }
}
