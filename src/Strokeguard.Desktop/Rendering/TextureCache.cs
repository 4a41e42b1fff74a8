using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Pictures loaded once per file, smoothed and mipmapped; a file that fails is reported once and drawn as nothing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    public Texture2D? Get(Sprite? sprite) => sprite is null ? null : Get(sprite.FilePath);

    public Texture2D? Get(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_byPath.TryGetValue(path, out Texture2D? t))
        {
            return t;
        }
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            // the mipmaps are made on the CPU: the driver's own mipmap pass compiles a shader the first time it runs
            // (about 65 ms under software GL, at every scene's first picture), for pictures of a few kilobytes
            Raylib_cs.Image img = Raylib.LoadImage(path);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageMipmaps(ref img);
            Texture2D tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                loaded = tex;
            }
        }
        if (loaded is null)
        {
            Log.Error($"picture '{path}' could not be loaded");
        }
        _byPath[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (Texture2D? t in _byPath.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        _byPath.Clear();
    }
}
