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

    /// <summary>Named floats.</summary>
    public Dictionary<string, float> Floats { get; set; } = [];

    /// <summary>Named vectors.</summary>
    public Dictionary<string, Vector4> Vectors { get; set; } = [];

    /// <summary>Texture scales by texture property name.</summary>
    public Dictionary<string, Vector2> TextureScales { get; set; } = [];

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => Floats[name] = value;

    /// <summary>A float, 0 when unset.</summary>
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);

    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;

    /// <summary>A vector, zero when unset.</summary>
    public Vector4 GetVector(string name) => Vectors.GetValueOrDefault(name);

    /// <summary>Sets a texture scale.</summary>
    public void SetTextureScale(string name, Vector2 value) => TextureScales[name] = value;

    /// <summary>A texture scale, (1, 1) when unset.</summary>
    public Vector2 GetTextureScale(string name) => TextureScales.TryGetValue(name, out Vector2 v) ? v : Vector2.One;

    /// <summary>Whether a float or vector of that name is set.</summary>
    public bool HasProperty(string name) => Floats.ContainsKey(name) || Vectors.ContainsKey(name) || TextureScales.ContainsKey(name);

    /// <inheritdoc/>
    public object CloneAsset() => new Material
    {
        Shader = Shader,
        Color = Color,
        Texture = Texture,
        Floats = new(Floats),
        Vectors = new(Vectors),
        TextureScales = new(TextureScales),
    };
}
