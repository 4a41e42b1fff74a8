/*
 * Widens a patterned RGB image to RGBA with TextureCache.ToRgba, then narrows it with
 * DesktopHost.DropAlpha, comparing bytes after each step. Both take the image by ref and change
 * its format in place, so the steps must run in this order on the same image.
 */
using Raylib_cs;
using Strokeguard.Desktop.Rendering;

namespace Strokeguard.Desktop.Tests;

/// <summary>The byte-wise format changes that replace raylib's float copy keep every pixel where it was.</summary>
public sealed unsafe class PixelPackingTests
{
    private static Image Picture(PixelFormat format, int width, int height, int channels)
    {
        // Taken from raylib's allocator because UnloadImage releases the pixels with raylib's own
        // free.
        byte* data = (byte*)Raylib.MemAlloc((uint)(width * height * channels));
        for (int i = 0; i < width * height * channels; i++)
        {
            // 37 is odd, so 256 bytes in a row all differ (11, 48, 85, ...) and a swapped or
            // shifted channel shows.
            data[i] = (byte)((i * 37) + 11);
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(64, 33)]
    public void RgbWidenedToRgba_AndRgbaPackedToRgb_KeepEveryChannel(int width, int height)
    {
        Image rgb = Picture(PixelFormat.UncompressedR8G8B8, width, height, 3);
        // A managed copy, because the native buffer may not outlive the conversion.
        byte[] before = new ReadOnlySpan<byte>(rgb.Data, width * height * 3).ToArray();
        TextureCache.ToRgba(ref rgb);
        Assert.Equal(PixelFormat.UncompressedR8G8B8A8, rgb.Format);
        var rgba = new ReadOnlySpan<byte>(rgb.Data, width * height * 4);
        for (int p = 0; p < width * height; p++)
        {
            Assert.Equal(before.AsSpan(3 * p, 3).ToArray(), rgba.Slice(4 * p, 3).ToArray());
            Assert.Equal(255, rgba[(4 * p) + 3]);
        }
        // a screenshot drops the alpha again: the same bytes as before widening
        DesktopHost.DropAlpha(ref rgb);
        Assert.Equal(PixelFormat.UncompressedR8G8B8, rgb.Format);
        Assert.Equal(before, new ReadOnlySpan<byte>(rgb.Data, width * height * 3).ToArray());
        Raylib.UnloadImage(rgb);
    }
}
