using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Something drawn in a canvas that can catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether it catches the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>How an image is filled.</summary>
public enum ImageFillMethod
{
    /// <summary>From left to right.</summary>
    Horizontal,

    /// <summary>From bottom to top.</summary>
    Vertical,

    /// <summary>Clockwise from the top.</summary>
    Radial360,
}

/// <summary>How an image is drawn.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the fill amount of it.</summary>
    Filled,
}

/// <summary>A picture, or a plain (optionally rounded) panel when no sprite is set.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Simple or filled.</summary>
    public ImageType Type { get; set; }

    /// <summary>Fill direction of a filled image.</summary>
    public ImageFillMethod FillMethod { get; set; }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    private float _fill = 1f;

    /// <summary>Keep the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of a plain panel, canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the picture's pixels.</summary>
    public void SetNativeSize()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (Sprite is not null && rt is not null)
        {
            rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
        }
    }
}

/// <summary>Horizontal and vertical text placement.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top centre.</summary>
    UpperCenter,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Middle left.</summary>
    MiddleLeft,

    /// <summary>Centre.</summary>
    MiddleCenter,

    /// <summary>Middle right.</summary>
    MiddleRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom centre.</summary>
    LowerCenter,

    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>A text label ('\n' breaks lines).</summary>
public sealed class Text : Graphic
{
    /// <summary>A label catches no pointer by default.</summary>
    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Placement inside the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Outline colour (transparent for none).</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
