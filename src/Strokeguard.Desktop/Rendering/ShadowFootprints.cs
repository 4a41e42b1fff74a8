using System.Numerics;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Where the casters' shadows can fall on receivers that cast none (the field, the land around it): each caster's
/// box swept along the sun down through the receivers' heights, as a box of its own. The renderer draws the
/// receivers with shadow lookups only where these boxes cover the view and without them (far cheaper under software
/// GL) elsewhere; a conservative bound, so the picture does not change.
/// </summary>
internal static class ShadowFootprints
{
    /// <summary>The world box (GL space) of a local box (centre and half size) placed by <paramref name="model"/>.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBox(Vector3 center, Vector3 extents, Matrix4x4 model)
    {
        Vector3 c = Vector3.Transform(center, model);
        Vector3 half = new(
            (MathF.Abs(model.M11) * extents.X) + (MathF.Abs(model.M21) * extents.Y) + (MathF.Abs(model.M31) * extents.Z),
            (MathF.Abs(model.M12) * extents.X) + (MathF.Abs(model.M22) * extents.Y) + (MathF.Abs(model.M32) * extents.Z),
            (MathF.Abs(model.M13) * extents.X) + (MathF.Abs(model.M23) * extents.Y) + (MathF.Abs(model.M33) * extents.Z));
        return (c - half, c + half);
    }

    /// <summary>
    /// Fills <paramref name="footprints"/> with boxes that hold every point between heights <paramref name="low"/> and
    /// <paramref name="high"/> that a caster can shade, widened by <paramref name="pad"/> world units (the soft edge).
    /// False when no such bound can be drawn (a low sun, or a box reaching in front of the near plane): then the
    /// receivers need their shadows everywhere.
    /// </summary>
    public static bool Find(IReadOnlyList<(Vector3 Min, Vector3 Max)> casters, Vector3 lightDir, float low, float high, float pad,
        Matrix4x4 viewProjection, List<(Vector3 Min, Vector3 Max)> footprints)
    {
        footprints.Clear();
        Vector3 l = Vector3.Normalize(lightDir);
        if (l.Y > -0.15f)
        {
            return false;
        }
        var slide = new Vector2(l.X, l.Z) / -l.Y;
        foreach ((Vector3 min, Vector3 max) in casters)
        {
            // how far down the sun the box's shadow travels before it has passed through the receivers' heights
            float s0 = MathF.Max(0f, min.Y - high), s1 = max.Y - low;
            if (s1 < 0f)
            {
                continue;
            }
            Vector2 a = slide * s0, b = slide * s1;
            Vector2 lo = new Vector2(min.X, min.Z) + Vector2.Min(a, b) - new Vector2(pad);
            Vector2 hi = new Vector2(max.X, max.Z) + Vector2.Max(a, b) + new Vector2(pad);
            var box = (new Vector3(lo.X, low - pad, lo.Y), new Vector3(hi.X, high + pad, hi.Y));
            if (!InFrontOfNear(box, viewProjection))
            {
                return false;
            }
            Add(footprints, box);
        }
        return true;
    }

    // the boxes share their heights: one joins another when their union covers no more ground than the two apart
    // (a figure's dozen parts become one box), so the cover is not drawn many times over
    private static void Add(List<(Vector3 Min, Vector3 Max)> boxes, (Vector3 Min, Vector3 Max) box)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            (Vector3 min, Vector3 max) = (Vector3.Min(boxes[i].Min, box.Min), Vector3.Max(boxes[i].Max, box.Max));
            if (Area(min, max) <= Area(boxes[i].Min, boxes[i].Max) + Area(box.Min, box.Max))
            {
                boxes.RemoveAt(i);
                Add(boxes, (min, max));
                return;
            }
        }
        boxes.Add(box);
    }

    private static float Area(Vector3 min, Vector3 max) => (max.X - min.X) * (max.Z - min.Z);

    // a box the near plane cuts would be drawn cut, and lose the part of its cover nearest the eye
    private static bool InFrontOfNear((Vector3 Min, Vector3 Max) box, Matrix4x4 viewProjection)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z, 1f);
            Vector4 clip = Vector4.Transform(p, viewProjection);
            if (clip.Z < -clip.W || clip.W <= 0f)
            {
                return false;
            }
        }
        return true;
    }
}
