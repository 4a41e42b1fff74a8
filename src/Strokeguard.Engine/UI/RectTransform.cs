using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A rectangle in the units of its canvas (1080 x 1920 reference layout), y up, placed by anchors and offsets.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;

    /// <summary>Top edge.</summary>
    public float YMax => Y + Height;

    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>Whether a point lies inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot,
/// an anchored position (pivot offset from the anchor point) and a size delta (size beyond the anchors' span).
/// The object's transform scale (x, y) and z rotation apply around the pivot, for animations.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, fractions of the parent.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, fractions of the parent.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>Pivot, fractions of this rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the span of the anchors (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>
    /// The lower-left corner's offset from the lower-left anchor. Setting it moves that corner only: the upper-right
    /// corner stays where it is.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            Vector2 offsetMax = AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void StretchFull()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    // the UI keeps its layout between frames: a change tells it which subtree to lay out again
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        GameObject?.Runtime?.Ui.OnRectChanged(GameObject);
    }

    /// <summary>The rectangle for a given parent rectangle, before scale and rotation.</summary>
    public Rect Layout(Rect parent)
    {
        float ax0 = parent.X + (parent.Width * AnchorMin.X);
        float ay0 = parent.Y + (parent.Height * AnchorMin.Y);
        float ax1 = parent.X + (parent.Width * AnchorMax.X);
        float ay1 = parent.Y + (parent.Height * AnchorMax.Y);
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        // the reference point is where the pivot would sit between the anchors
        float px = ax0 + ((ax1 - ax0) * Pivot.X) + AnchoredPosition.X;
        float py = ay0 + ((ay1 - ay0) * Pivot.Y) + AnchoredPosition.Y;
        return new Rect(px - (w * Pivot.X), py - (h * Pivot.Y), w, h);
    }
}
