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
            Texture2D tex = Raylib.LoadTexture(path);
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref tex);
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
