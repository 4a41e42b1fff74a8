using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Pictures loaded once per file, smoothed and mipmapped; a file that fails is reported once and drawn as nothing.
/// A picture not drawn in the last two scenes is unloaded at the next scene change (the gallery's characters, a
/// dialog's art), and loaded again when a scene draws it: the cache holds what the game is showing, not all it
/// ever showed.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);
    private readonly SceneUse<string> _use = new();
    private readonly Func<string, Texture2D?> _load;
    private readonly Action<Texture2D> _unload;

    public TextureCache()
        : this(Load, Raylib.UnloadTexture)
    {
    }

    /// <summary>A cache over other loading and unloading (tests).</summary>
    internal TextureCache(Func<string, Texture2D?> load, Action<Texture2D> unload)
    {
        _load = load;
        _unload = unload;
    }

    /// <summary>Pictures held now.</summary>
    public int Count => _byPath.Values.Count(t => t is not null);

    /// <summary>Bytes the pictures held take in the GL, mipmaps included (a third more than the picture).</summary>
    public long Bytes => _byPath.Values.Sum(t => t is { } tex ? (long)tex.Width * tex.Height * 4 * (tex.Mipmaps > 1 ? 4 : 3) / 3 : 0);

    public Texture2D? Get(Sprite? sprite) => sprite is null ? null : Get(sprite.FilePath);

    public Texture2D? Get(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (_byPath.TryGetValue(path, out Texture2D? t))
        {
            if (t is not null)
            {
                _use.Touch(path);
            }
            return t;
        }
        Texture2D? loaded = _load(path);
        if (loaded is null)
        {
            // a file that failed stays known as failed, so it is reported once
            Log.Error($"picture '{path}' could not be loaded");
        }
        else
        {
            _use.Touch(path);
        }
        _byPath[path] = loaded;
        return loaded;
    }

    /// <summary>A new scene is showing: what the last two scenes did not draw is unloaded.</summary>
    public void SceneChanged()
    {
        foreach (string path in _use.SceneChanged())
        {
            if (_byPath.Remove(path, out Texture2D? t) && t is { } tex)
            {
                _unload(tex);
            }
        }
    }

    private static Texture2D? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        // the mipmaps are made on the CPU: the driver's own mipmap pass compiles a shader the first time it runs
        // (about 65 ms under software GL, at every scene's first picture), for pictures of a few kilobytes
        Raylib_cs.Image img = Raylib.LoadImage(path);
        ToRgba(ref img);
        Raylib.ImageMipmaps(ref img);
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// A picture in RGBA: an RGB one is widened byte by byte (raylib's format change goes through a float copy of 16
    /// bytes a pixel, 16 MiB for a 1024 x 1024 picture, at each load); other formats take raylib's way.
    /// </summary>
    internal static unsafe void ToRgba(ref Raylib_cs.Image img)
    {
        if (img.Data is null || img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            return;
        }
        if (img.Format != PixelFormat.UncompressedR8G8B8 || img.Mipmaps != 1)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return;
        }
        long pixels = (long)img.Width * img.Height;
        byte* from = (byte*)img.Data;
        byte* to = (byte*)Raylib.MemAlloc((uint)(pixels * 4));
        if (to is null)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return;
        }
        for (long i = 0; i < pixels; i++)
        {
            to[(4 * i) + 0] = from[(3 * i) + 0];
            to[(4 * i) + 1] = from[(3 * i) + 1];
            to[(4 * i) + 2] = from[(3 * i) + 2];
            to[(4 * i) + 3] = 255;
        }
        Raylib.MemFree(from);
        img.Data = to;
        img.Format = PixelFormat.UncompressedR8G8B8A8;
    }

    public void Dispose()
    {
        foreach (Texture2D? t in _byPath.Values)
        {
            if (t is { } tex)
            {
                _unload(tex);
            }
        }
        _byPath.Clear();
    }
}
