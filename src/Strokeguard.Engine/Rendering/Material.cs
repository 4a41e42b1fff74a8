using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Look of a renderer: a shader name, a colour and named float, vector and texture-scale properties.</summary>
public sealed class Material : ICloneableAsset
{
    /// <summary>Shader the renderer picks ("Lit", "Unlit", "Beam", ...).</summary>
    public string Shader { get; set; } = "Lit";

    /// <summary>Base colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional picture resource path.</summary>
    public string Texture { get; set; } = "";

    // each made with its first entry: most materials (every stroke piece's) have none
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Vector4>? _vectors;
    private Dictionary<string, Vector2>? _textureScales;

    /// <summary>Named floats.</summary>
    public Dictionary<string, float> Floats
    {
        get => _floats ??= [];
        set => _floats = value;
    }

    /// <summary>Named vectors.</summary>
    public Dictionary<string, Vector4> Vectors
    {
        get => _vectors ??= [];
        set => _vectors = value;
    }

    /// <summary>Texture scales by texture property name.</summary>
    public Dictionary<string, Vector2> TextureScales
    {
        get => _textureScales ??= [];
        set => _textureScales = value;
    }

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => Floats[name] = value;

    /// <summary>A float, 0 when unset.</summary>
    public float GetFloat(string name) => _floats?.GetValueOrDefault(name) ?? 0f;

    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;

    /// <summary>A vector, zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors?.GetValueOrDefault(name) ?? Vector4.Zero;

    /// <summary>Sets a texture scale.</summary>
    public void SetTextureScale(string name, Vector2 value) => TextureScales[name] = value;

    /// <summary>A texture scale, (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => _textureScales is not null && _textureScales.TryGetValue(name, out Vector2 v) ? v : Vector2.One;

    /// <summary>Whether a float or vector of that name is set.</summary>
    public bool HasProperty(string name) =>
        (_floats?.ContainsKey(name) ?? false) || (_vectors?.ContainsKey(name) ?? false) || (_textureScales?.ContainsKey(name) ?? false);

    /// <inheritdoc/>
    public object CloneAsset() => new Material
    {
        Shader = Shader,
        Color = Color,
        Texture = Texture,
        _floats = CopyOf(_floats),
        _vectors = CopyOf(_vectors),
        _textureScales = CopyOf(_textureScales),
    };

    private static Dictionary<string, T>? CopyOf<T>(Dictionary<string, T>? d) => d is { Count: > 0 } ? new(d, d.Comparer) : null;
}
