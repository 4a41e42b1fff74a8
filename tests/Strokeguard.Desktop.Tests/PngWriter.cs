/*
 * Writes an RGBA buffer as a PNG of three chunks: header, one IDAT with all the pixels, and end.
 * Write compresses the rows in memory first, because Chunk puts the data's length ahead of the
 * data, and Chunk closes each with a CRC from the table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Strokeguard.Desktop.Tests;

/// <summary>Writes 8-bit RGBA pictures as PNG, enough for the contact sheets the window tests leave behind.</summary>
public static class PngWriter
{
    private static readonly uint[] Crc = MakeCrcTable();

    /// <summary>Writes <paramref name="rgba"/> (top row first, four bytes a pixel) to <paramref name="file"/>.</summary>
    public static void Write(string file, int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor writes out the end of the zlib stream, so the block must close
        // before raw is read; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter type 0 for the row: its bytes follow unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the last three bytes stay 0, the standard
        // compression and filter methods without interlacing.
        header[8] = 8;
        header[9] = 6;
        using var png = new FileStream(file, FileMode.Create);
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        to.Write(n);
        // The CRC covers the type and the data but not the length, so these two are joined.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        to.Write(typed);
        uint c = 0xFFFFFFFFu;
        foreach (byte b in typed)
        {
            c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(n, c ^ 0xFFFFFFFFu);
        to.Write(n);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                // One step per bit, lowest first, with the reflected CRC-32 polynomial, so that
                // Chunk can take a whole byte per lookup.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[i] = c;
        }
        return t;
    }
}
