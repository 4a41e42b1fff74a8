using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The lit program of each look (surface, unlit, shadowed), compiled the first time a look is drawn.</summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly Dictionary<(SurfaceLook Surface, bool Unlit, bool Shadows), LitLocations> _programs = [];

    /// <summary>An unlit look takes no shadows, whatever is asked.</summary>
    public LitLocations For(SurfaceLook surface, bool unlit, bool shadows)
    {
        var key = (surface, unlit, shadows && !unlit);
        if (!_programs.TryGetValue(key, out LitLocations? program))
        {
            (string vertex, string fragment) = Shaders.Lit(key.surface, key.unlit, key.Item3);
            _programs[key] = program = new LitLocations(Raylib.LoadShaderFromMemory(vertex, ShadowLookup.Apply(fragment)));
        }
        return program;
    }

    public void Dispose()
    {
        foreach (LitLocations p in _programs.Values)
        {
            Raylib.UnloadShader(p.Shader);
        }
        _programs.Clear();
    }
}
