using System.Numerics;

namespace Strokeguard.Desktop.Rendering;

/// <summary>A rectangle of shadow-map texels, [X0, X1) x [Y0, Y1), y up as GL counts it.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public bool Meets(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public TexelRect Union(TexelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    /// <summary>
    /// The texels a local box (centre and half size) placed by <paramref name="model"/> can cover in a map of
    /// <paramref name="size"/> texels seen through <paramref name="viewProjection"/> (orthographic), with a texel to
    /// spare on every side for the rasterizer's rounding; empty when it falls wholly outside the map.
    /// </summary>
    public static TexelRect Of((Vector3 Center, Vector3 Extents) box, Matrix4x4 model, Matrix4x4 viewProjection, int size)
    {
        Matrix4x4 m = model * viewProjection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 e = box.Extents;
            var corner = box.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            Vector4 c = Vector4.Transform(new Vector4(corner, 1f), m);
            float w = MathF.Abs(c.W) > 1e-12f ? c.W : 1f;
            (float x, float y) = (c.X / w, c.Y / w);
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1))
        {
            return new(0, 0, size, size);
        }
        static int Texel(float ndc, int size, bool up)
        {
            float t = ((ndc * 0.5f) + 0.5f) * size;
            float edge = up ? MathF.Ceiling(t) + 1f : MathF.Floor(t) - 1f;
            return (int)Math.Clamp(edge, 0f, size);
        }
        return new(Texel(x0, size, false), Texel(y0, size, false), Texel(x1, size, true), Texel(y1, size, true));
    }
}
