/*
 * Decodes a PNG file into top-down RGBA bytes so that tests can look at single pixels. Read walks
 * the chunks, inflates the joined image data, undoes each row's filter and widens RGB to RGBA with
 * full alpha. Rows must be rebuilt from the top down and left to right, because the filters refer
 * to bytes already decoded. Other bit depths, colour types and interlacing are refused with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Strokeguard.Desktop.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG, enough to look at our own screenshots.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels top row first, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Leaves the alpha out. In a picture 4 wide, x = 2 and y = 1 start at byte (1 * 4 + 2) * 4 =
    /// 24.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Png Read(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (b.Length < 8 || !b.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{file} is not a PNG");
        }
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= b.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            ReadOnlySpan<byte> data = b.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colorType = data[9];
                // Byte 8 of the header is the bit depth, byte 9 the colour type (2 is RGB, 6 is
                // RGBA) and byte 12 the interlace method.
                if (data[8] != 8 || colorType is not (2 or 6) || data[12] != 0)
                {
                    throw new InvalidDataException($"{file}: only 8-bit RGB/RGBA without interlacing is read here");
                }
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so they are
                // joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of CRC; the length counts
            // the data alone, and the CRC is passed over unchecked.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row has one filter byte ahead of its pixels, hence stride + 1.
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }
        byte[] pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Span<byte> line = pixels.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            // The row above the first counts as zeros.
            ReadOnlySpan<byte> up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // Left neighbours are taken bpp bytes back, so red is predicted from red; outside
                // the picture they are 0.
                int a = x >= bpp ? line[x - bpp] : 0, u = up[x], c = x >= bpp ? up[x - bpp] : 0;
                int v = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => u,
                    3 => (a + u) / 2,
                    4 => Paeth(a, u, c),
                    _ => throw new InvalidDataException($"{file}: unknown filter {filter}"),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 is stored as 44.
                line[x] = (byte)(src[x] + v);
            }
        }
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * bpp];
            rgba[(i * 4) + 1] = pixels[(i * bpp) + 1];
            rgba[(i * 4) + 2] = pixels[(i * bpp) + 2];
            rgba[(i * 4) + 3] = bpp == 4 ? pixels[(i * bpp) + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left lies nearest to a + b - c, ties going in that
    /// order. For 10, 20 and 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
