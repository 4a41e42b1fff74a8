using System.Numerics;
using Raylib_cs;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;
using EngineImage = Strokeguard.Engine.Image;
using Transform = Strokeguard.Engine.Transform;

namespace Strokeguard.Desktop.Ui;

/// <summary>Draws the canvases over the 3D view in the UI system's draw order (canvas sorting order, then hierarchy).</summary>
internal sealed class UiRenderer(TextDrawer text, TextureCache textures)
{
    private readonly ButtonFeel _feel = new();
    private float _now;

    private const string PasswordDot = "\u2022";

    public TextDrawer Text { get; } = text;

    /// <summary>Draws every element into a target of <paramref name="height"/> pixels (engine rects are y up).</summary>
    public void Draw(Runtime runtime, int height, float realTime)
    {
        float canvasScale = Canvas.ScaleFor(runtime.Options.Device.ScreenSize);
        _feel.BeginFrame(realTime);
        _now = realTime;
        foreach (UiElement e in runtime.Ui.Elements)
        {
            Rect r = e.ScreenRect;
            var box = new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height);
            GameObject o = e.Object;
            float tintScale = PressTint(o);
            float feelScale = 1f;
            Button? owner = ButtonFeel.OwnerOf(o);
            if (owner is not null)
            {
                box = _feel.Place(owner, box, canvasScale, out feelScale);
            }
            InputField? field = o.GetComponent<InputField>();
            foreach (Component c in o.Components)
            {
                if (!c.Enabled || !c.IsAlive)
                {
                    continue;
                }
                switch (c)
                {
                    case EngineImage img:
                        if (owner is not null && owner.GameObject == o && img.Sprite is null && img.CornerRadius > 0f && img.Type != ImageType.Filled)
                        {
                            DrawImage(img, ButtonFeel.LipUnder(box, owner, canvasScale), e.Rotation, PivotOf(o, box), Shade(img.Color, tintScale * 0.7f, e.Alpha), canvasScale);
                        }
                        DrawImage(img, box, e.Rotation, PivotOf(o, box), Shade(img.Color, tintScale, e.Alpha), canvasScale);
                        break;
                    case Text t when field is null:
                        Raylib_cs.Color col = Shade(t.Color, tintScale, e.Alpha);
                        Raylib_cs.Color outline = SceneRenderer.ToRaylib(t.Outline, e.Alpha);
                        Text.Draw(t.Value, box, t.FontSize * canvasScale * feelScale, t.Alignment, t.Wrap, col, outline, AnimatedScale(o), e.Rotation, PivotOf(o, box));
                        break;
                }
            }
            if (field is { Enabled: true })
            {
                DrawInputField(field, o.GetComponent<Text>(), box, canvasScale, e.Alpha, realTime);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The point an element turns about: its rect transform's pivot (window pixels, y down).</summary>
    internal static Vector2 PivotOf(GameObject o, Rectangle box)
    {
        Vector2 p = o.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(box.X + (box.Width * p.X), box.Y + (box.Height * (1f - p.Y)));
    }

    /// <summary>The x scale an element inherits from its own and its parents' transforms (pop-in animations).</summary>
    private static float AnimatedScale(GameObject o)
    {
        float s = 1f;
        for (Transform? t = o.Transform; t is not null && t.GameObject.GetComponent<Canvas>() is null; t = t.Parent)
        {
            s *= MathF.Abs(t.LocalScale.X);
        }
        return s;
    }

    /// <summary>Buttons darken while held and grey out when not interactable; the tint reaches the button's children.</summary>
    private static float PressTint(GameObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } b)
            {
                return !b.Interactable ? 0.7f : b.IsPressed ? 0.78f : 1f;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return 1f;
    }

    private static Raylib_cs.Color Shade(EngineColor c, float k, float alpha) =>
        SceneRenderer.ToRaylib(new EngineColor(c.R * k, c.G * k, c.B * k, c.A), alpha);

    private void DrawImage(EngineImage img, Rectangle box, float rotation, Vector2 pivot, Raylib_cs.Color color, float canvasScale)
    {
        if (color.A == 0 || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }
        bool filled = img.Type == ImageType.Filled;
        float fill = filled ? img.FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }
        if (textures.Get(img.Sprite) is { } tex)
        {
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            Rectangle dest = box;
            if (img.PreserveAspect)
            {
                float s = MathF.Min(box.Width / tex.Width, box.Height / tex.Height);
                dest = new Rectangle(box.X + ((box.Width - (tex.Width * s)) / 2f), box.Y + ((box.Height - (tex.Height * s)) / 2f), tex.Width * s, tex.Height * s);
            }
            if (filled && img.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
            {
                RadialFan(dest, fill, color, tex, round: false);
                return;
            }
            if (filled && fill < 1f)
            {
                (src, dest) = CutFill(img.FillMethod, fill, src, dest);
            }
            DrawRotated(tex, src, dest, rotation, pivot, color);
            return;
        }
        // no picture: a plain panel, rounded when asked
        float radius = img.CornerRadius * canvasScale;
        if (filled && img.FillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            // a panel rounded into a disc fills as a disc
            RadialFan(box, fill, color, null, round: radius * 2f >= MathF.Min(box.Width, box.Height) - 1f);
            return;
        }
        if (filled && fill < 1f)
        {
            (_, box) = CutFill(img.FillMethod, fill, box, box);
        }
        if (MathF.Abs(rotation) > 0.01f)
        {
            Raylib.DrawRectanglePro(box with { X = pivot.X, Y = pivot.Y }, pivot - new Vector2(box.X, box.Y), -rotation, color);
        }
        else if (radius > 0.5f)
        {
            float roundness = Math.Clamp(2f * radius / MathF.Min(box.Width, box.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(box, roundness, 10, color);
        }
        else
        {
            Raylib.DrawRectangleRec(box, color);
        }
        if (filled && img.FillMethod == ImageFillMethod.Horizontal && MathF.Abs(rotation) <= 0.01f)
        {
            BarStripes(box, color, canvasScale);
        }
    }

    /// <summary>
    /// The texture of a progress bar's fill: light diagonal stripes drifting along it and a shine on its upper half,
    /// kept inside the filled part.
    /// </summary>
    private void BarStripes(Rectangle fill, Raylib_cs.Color color, float canvasScale)
    {
        if (fill.Width < 2f || fill.Height < 2f)
        {
            return;
        }
        float pitch = 36f * canvasScale, slant = fill.Height * 0.6f;
        var light = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.22f));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)fill.X, (int)fill.Y, (int)MathF.Ceiling(fill.Width), (int)MathF.Ceiling(fill.Height));
        float shift = _now * pitch * 0.8f % pitch;
        for (float x = fill.X - slant - pitch + shift; x < fill.X + fill.Width; x += pitch)
        {
            var a = new Vector2(x, fill.Y + fill.Height);
            var b = new Vector2(x + (pitch * 0.45f), fill.Y + fill.Height);
            var c = new Vector2(x + (pitch * 0.45f) + slant, fill.Y);
            var d = new Vector2(x + slant, fill.Y);
            Raylib.DrawTriangle(a, b, c, light);
            Raylib.DrawTriangle(a, c, d, light);
        }
        float inset = fill.Height * 0.18f;
        Raylib.DrawRectangleRounded(new Rectangle(fill.X + inset, fill.Y + (fill.Height * 0.12f), MathF.Max(0f, fill.Width - (2f * inset)), fill.Height * 0.28f), 1f, 8,
            new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.3f)));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>The visible part of a horizontally (from the left) or vertically (from the bottom) filled image.</summary>
    private static (Rectangle Src, Rectangle Dest) CutFill(ImageFillMethod method, float fill, Rectangle src, Rectangle dest)
    {
        if (method == ImageFillMethod.Vertical)
        {
            float sh = src.Height * fill, dh = dest.Height * fill;
            return (new Rectangle(src.X, src.Y + src.Height - sh, src.Width, sh), new Rectangle(dest.X, dest.Y + dest.Height - dh, dest.Width, dh));
        }
        return (src with { Width = src.Width * fill }, dest with { Width = dest.Width * fill });
    }

    private static void DrawRotated(Texture2D tex, Rectangle src, Rectangle dest, float rotation, Vector2 pivot, Raylib_cs.Color color)
    {
        if (MathF.Abs(rotation) < 0.01f)
        {
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
            return;
        }
        Raylib.DrawTexturePro(tex, src, dest with { X = pivot.X, Y = pivot.Y }, pivot - new Vector2(dest.X, dest.Y), -rotation, color);
    }

    /// <summary>A clockwise fill from the top, as a triangle fan (textured when there is a picture).</summary>
    private static void RadialFan(Rectangle box, float fill, Raylib_cs.Color color, Texture2D? tex, bool round)
    {
        const int steps = 48;
        Vector2 c = new(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
        int n = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = 2f * MathF.PI * fill * i / n, a1 = 2f * MathF.PI * fill * (i + 1) / n;
            FanVertex(box, c, 0f, tex is not null, center: true, round);
            FanVertex(box, c, a1, tex is not null, center: false, round);
            FanVertex(box, c, a0, tex is not null, center: false, round);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Rectangle box, Vector2 c, float angle, bool textured, bool center, bool round)
    {
        // a point on the box's edge (or its inscribed ellipse) in the direction of the angle (0 = up, clockwise on screen)
        Vector2 d = new(MathF.Sin(angle), -MathF.Cos(angle));
        Vector2 p = center ? c
            : round ? c + new Vector2(d.X * box.Width / 2f, d.Y * box.Height / 2f)
            : c + (d / MathF.Max(MathF.Abs(d.X) / (box.Width / 2f), MathF.Abs(d.Y) / (box.Height / 2f)));
        Rlgl.TexCoord2f(textured ? (p.X - box.X) / box.Width : 0.5f, textured ? (p.Y - box.Y) / box.Height : 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawInputField(InputField field, Text? style, Rectangle box, float canvasScale, float alpha, float realTime)
    {
        float size = style is not null ? style.FontSize * canvasScale : box.Height * 0.45f;
        EngineColor baseColor = style?.Color ?? new EngineColor(0.2f, 0.2f, 0.25f);
        TextAnchor anchor = style?.Alignment ?? TextAnchor.MiddleLeft;
        float pad = MathF.Min(box.Height * 0.25f, 24f * canvasScale);
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(1f, box.Width - (2 * pad)), box.Height);
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Password ? Dots(field.Text) : field.Text;
        string beforeCaret = empty ? "" : field.Password ? Dots(field.Text[..field.CaretPosition]) : field.Text[..field.CaretPosition];
        Raylib_cs.Color color = SceneRenderer.ToRaylib(empty ? baseColor.WithAlpha(baseColor.A * 0.45f) : baseColor, alpha);
        float width = Text.Measure(shown, size);
        float caretX = empty ? 0f : Text.Measure(beforeCaret, size);
        int col = (int)anchor % 3;
        float left = col switch
        {
            0 => inner.X,
            1 => inner.X + ((inner.Width - width) / 2f),
            _ => inner.X + inner.Width - width,
        };
        bool clip = width > inner.Width;
        if (clip)
        {
            // too long for the box: left-aligned, scrolled so the caret stays in sight
            float scroll = Math.Clamp(caretX - (inner.Width * 0.8f), 0f, width - inner.Width);
            left = inner.X - scroll;
            Raylib.BeginScissorMode((int)inner.X, (int)box.Y, (int)MathF.Ceiling(inner.Width) + 2, (int)box.Height);
        }
        if (field.CaretRequest is { } && empty)
        {
            field.PlaceCaret(0);
        }
        else if (field.CaretRequest is { } press)
        {
            // the press is in engine pixels (y up); only x matters on one line
            field.PlaceCaret(NearestBoundary(field, size, press.X - left));
            beforeCaret = field.Password ? Dots(field.Text[..field.CaretPosition]) : field.Text[..field.CaretPosition];
            caretX = Text.Measure(beforeCaret, size);
        }
        TextAnchor rowAnchor = (TextAnchor)((int)anchor - col);
        Text.Draw(shown, new Rectangle(left, inner.Y, MathF.Max(width, 1f) + 2f, inner.Height), size, rowAnchor, wrap: false, color, default);
        if (field.IsFocused && (int)(realTime * 2f) % 2 == 0)
        {
            float h = size * 1.1f;
            float x = MathF.Min(left + caretX + 1f, inner.X + inner.Width);
            Raylib.DrawRectangleRec(new Rectangle(x, box.Y + ((box.Height - h) / 2f), MathF.Max(2f, size / 14f), h), SceneRenderer.ToRaylib(baseColor, alpha));
        }
        if (clip)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The character boundary whose drawn position is nearest to <paramref name="x"/> pixels from the text's start.</summary>
    private int NearestBoundary(InputField field, float size, float x)
    {
        string text = field.Text;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        int count = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int next = i + (char.IsSurrogatePair(text, i) ? 2 : 1);
            count++;
            float at = Text.Measure(field.Password ? string.Concat(Enumerable.Repeat(PasswordDot, count)) : text[..next], size);
            if (MathF.Abs(x - at) < bestDistance)
            {
                bestDistance = MathF.Abs(x - at);
                best = next;
            }
        }
        return best;
    }

    private static string Dots(string text) =>
        string.Concat(Enumerable.Repeat(PasswordDot, new System.Globalization.StringInfo(text).LengthInTextElements));
}
