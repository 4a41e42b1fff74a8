using System.Buffers.Binary;

namespace Strokeguard.Engine;

/// <summary>A text resource.</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>Resource path it was loaded from.</summary>
    public string Name { get; } = name;

    /// <summary>The whole text.</summary>
    public string Text { get; } = text;
}

/// <summary>A picture resource; the renderer loads its pixels, the engine knows its size.</summary>
public sealed class Sprite
{
    /// <summary>A sprite for a picture file.</summary>
    public Sprite(string name, string filePath, int width, int height)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>Resource path.</summary>
    public string Name { get; }

    /// <summary>Full path of the PNG file.</summary>
    public string FilePath { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Reads width and height from a PNG header.</summary>
    public static (int Width, int Height) ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using FileStream fs = SafeFile.OpenRead(file, ContentStore.MaxMediaFileBytes);
        if (fs.Read(head) < 24 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
        {
            throw new InvalidDataException($"'{file}' is not a PNG picture");
        }
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}

/// <summary>A sound resource (WAV or OGG file).</summary>
public sealed class AudioClip(string name, string filePath, float length)
{
    /// <summary>Resource path.</summary>
    public string Name { get; } = name;

    /// <summary>Full path of the sound file.</summary>
    public string FilePath { get; } = filePath;

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; } = length;

    /// <summary>Length of a PCM WAV file in seconds, 0 when it cannot be read.</summary>
    public static float ReadWavLength(string file)
    {
        try
        {
            byte[] b = SafeFile.ReadAllBytes(file, ContentStore.MaxMediaFileBytes);
            if (b.Length < 44 || b[0] != 'R' || b[8] != 'W')
            {
                return 0f;
            }
            int byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28));
            int pos = 12;
            while (pos + 8 <= b.Length)
            {
                int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
                if (size < 0 || size > b.Length)
                {
                    // a damaged chunk size: give up rather than walk backwards for ever
                    return 0f;
                }
                if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
                {
                    return byteRate > 0 ? size / (float)byteRate : 0f;
                }
                pos += 8 + size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0f;
    }
}
