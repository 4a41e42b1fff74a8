namespace Strokeguard.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask() => Reset();

    /// <summary>Layer mask of every layer.</summary>
    public const int Everything = ~0;

    /// <summary>What ray casts hit when no mask is given: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Names the built-in layers and clears the rest.</summary>
    public static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Names a layer (the content's Layers file does this at start).</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        Names[layer] = name ?? "";
    }

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    /// <summary>The layer of a name; an unknown name is an error.</summary>
    public static int NameToLayerOrThrow(string name)
    {
        int l = NameToLayer(name);
        return l >= 0 ? l : throw new InvalidDataException($"no layer named '{name}'");
    }

    /// <summary>The name of a layer ("" when unnamed).</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>A mask of the named layers (unknown names are left out).</summary>
    /// <remarks>A span: a beam asks for its mask every frame, and a params array would be a new object each time.</remarks>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int m = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                m |= 1 << l;
            }
        }
        return m;
    }
}
