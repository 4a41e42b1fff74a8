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

    /// <summary>One element as this frame draws it: where, how tinted, and the view pixels it can cover.</summary>
    private readonly record struct Placed(UiElement Element, Rectangle Box, float Tint, float Feel, Button? Owner, InputField? Field, PixelRect Bounds);

    private readonly List<Placed> _placed = [];
    private float _canvasScale;

    /// <summary>Draws every element into a target of <paramref name="height"/> pixels (engine rects are y up).</summary>
    public void Draw(Runtime runtime, int height, float realTime)
    {
        Gather(runtime, height, realTime, null);
        DrawGathered(null);
    }

    /// <summary>
    /// Places this frame's elements (a button's feel, a press placing an input's caret: once a frame, however often
    /// it is drawn) and, given <paramref name="changes"/>, tells it each element's key and the pixels it can cover.
    /// </summary>
    public void Gather(Runtime runtime, int height, float realTime, FrameChanges? changes)
    {
        _canvasScale = Canvas.ScaleFor(runtime.Options.Device.ScreenSize);
        _feel.BeginFrame(realTime);
        _now = realTime;
        _placed.Clear();
        GameObject? before = null;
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
                box = _feel.Place(owner, box, _canvasScale, out feelScale);
            }
            InputField? field = o.GetComponent<InputField>();
            if (field is { Enabled: true })
            {
                PlaceAskedCaret(field, o.GetComponent<Text>(), box);
            }
            var placed = new Placed(e, box, tintScale, feelScale, owner, field, default);
            if (changes is not null)
            {
                (ulong key, PixelRect bounds) = Describe(placed, before);
                placed = placed with { Bounds = bounds };
                changes.Item(key, bounds);
            }
            _placed.Add(placed);
            before = o;
        }
    }

    /// <summary>
    /// Whether a gathered element hides the whole view of <paramref name="width"/> x <paramref name="height"/> pixels (a
    /// plain opaque panel over all of it, as the splash and loading screens have): what is drawn before the UI does not show.
    /// </summary>
    public bool CoversView(int width, int height)
    {
        const float Edge = 0.01f;
        foreach (Placed p in _placed)
        {
            Rectangle b = p.Box;
            if (b.X <= Edge && b.Y <= Edge && b.X + b.Width >= width - Edge && b.Y + b.Height >= height - Edge
                && MathF.Abs(p.Element.Rotation) <= 0.01f
                && p.Element.Object.GetComponent<EngineImage>() is { Enabled: true, Sprite: null } img
                && img.CornerRadius * _canvasScale <= 0.5f && (img.Type != ImageType.Filled || img.FillAmount >= 1f)
                && Shade(img.Color, p.Tint, p.Element.Alpha).A == 255)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws the gathered elements, or only those that reach <paramref name="clip"/> (the caller scissors to it).</summary>
    public void DrawGathered(PixelRect? clip)
    {
        foreach (Placed p in _placed)
        {
            if (clip is { } c && !p.Bounds.Meets(c))
            {
                continue;
            }
            DrawElement(p);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawElement(Placed p)
    {
        UiElement e = p.Element;
        GameObject o = e.Object;
        Rectangle box = p.Box;
        float tintScale = p.Tint, canvasScale = _canvasScale;
        Button? owner = p.Owner;
        InputField? field = p.Field;
        foreach (Component c in o.Components)
        {
            if (!c.Enabled || !c.IsAlive)
            {
                continue;
            }
            switch (c)
            {
                case EngineImage img:
                    if (HasLip(img, owner, o))
                    {
                        DrawImage(img, ButtonFeel.LipUnder(box, owner!, canvasScale), e.Rotation, PivotOf(o, box), Shade(img.Color, tintScale * 0.7f, e.Alpha), canvasScale);
                    }
                    DrawImage(img, box, e.Rotation, PivotOf(o, box), Shade(img.Color, tintScale, e.Alpha), canvasScale);
                    break;
                case Text t when field is null:
                    Raylib_cs.Color col = Shade(t.Color, tintScale, e.Alpha);
                    Raylib_cs.Color outline = SceneRenderer.ToRaylib(t.Outline, e.Alpha);
                    Text.Draw(t.Value, box, t.FontSize * canvasScale * p.Feel, t.Alignment, t.Wrap, col, outline, AnimatedScale(o), e.Rotation, PivotOf(o, box));
                    break;
            }
        }
        if (field is { Enabled: true })
        {
            DrawInputField(field, o.GetComponent<Text>(), box, canvasScale, e.Alpha, _now);
        }
    }

    // a plain panel button stands on a darker lip
    private static bool HasLip(EngineImage img, Button? owner, GameObject o) =>
        owner is not null && owner.GameObject == o && img.Sprite is null && img.CornerRadius > 0f && img.Type != ImageType.Filled;

    /// <summary>An element's key (all that decides its pixels, and what is drawn just before it) and the view pixels it can cover.</summary>
    private (ulong Key, PixelRect Bounds) Describe(Placed p, GameObject? before)
    {
        UiElement e = p.Element;
        GameObject o = e.Object;
        Rectangle box = p.Box;
        Vector2 pivot = PivotOf(o, box);
        var h = new Hash64(3);
        // an element drawn in another order blends differently over what it overlaps
        h.AddIdentity(before);
        h.AddIdentity(o);
        h.Add(new Vector4(box.X, box.Y, box.Width, box.Height));
        h.Add(pivot);
        h.Add(e.Rotation);
        h.Add(e.Alpha);
        h.Add(p.Tint);
        h.Add(p.Feel);
        h.Add(_canvasScale);
        Rectangle cover = default;
        foreach (Component c in o.Components)
        {
            if (!c.Enabled || !c.IsAlive)
            {
                continue;
            }
            switch (c)
            {
                case EngineImage img:
                    h.Add(1);
                    h.AddIdentity(img.Sprite);
                    h.Add(new Vector4(img.Color.R, img.Color.G, img.Color.B, img.Color.A));
                    h.Add((int)img.Type);
                    h.Add(img.FillAmount);
                    h.Add((int)img.FillMethod);
                    h.Add(img.PreserveAspect);
                    h.Add(img.CornerRadius);
                    // what draws nothing covers nothing (and loads no picture): its key changes when it shows
                    if (Shade(img.Color, p.Tint, e.Alpha).A == 0 || box.Width <= 0 || box.Height <= 0 || (img.Type == ImageType.Filled && img.FillAmount <= 0f))
                    {
                        break;
                    }
                    h.Add(textures.Get(img.Sprite) is { } tex ? (int)tex.Id : 0);
                    cover = Join(cover, box);
                    if (HasLip(img, p.Owner, o))
                    {
                        h.Add(p.Owner!.IsPressed && p.Owner.Interactable);
                        cover = Join(cover, ButtonFeel.LipUnder(box, p.Owner, _canvasScale));
                    }
                    if (img.Type == ImageType.Filled && img.FillMethod == ImageFillMethod.Horizontal)
                    {
                        // a bar's stripes drift with time
                        h.Add(_now);
                    }
                    break;
                case Text t when p.Field is null:
                    h.Add(2);
                    h.Add(t.Value);
                    h.Add(t.FontSize);
                    h.Add((int)t.Alignment);
                    h.Add(t.Wrap);
                    h.Add(new Vector4(t.Color.R, t.Color.G, t.Color.B, t.Color.A));
                    h.Add(new Vector4(t.Outline.R, t.Outline.G, t.Outline.B, t.Outline.A));
                    float scale = AnimatedScale(o);
                    h.Add(scale);
                    cover = Join(cover, Text.Bounds(t.Value, box, t.FontSize * _canvasScale * p.Feel, t.Alignment, t.Wrap,
                        Shade(t.Color, p.Tint, e.Alpha), SceneRenderer.ToRaylib(t.Outline, e.Alpha), scale));
                    break;
            }
        }
        if (p.Field is { Enabled: true } field)
        {
            h.Add(3);
            h.Add(field.Text);
            h.Add(field.Placeholder);
            h.Add(field.Password);
            h.Add(field.CaretPosition);
            h.Add(field.IsFocused && (int)(_now * 2f) % 2 == 0);
            // its text is drawn within the box, clipped when longer
            cover = Join(cover, box);
            if (o.GetComponent<Text>() is { } style)
            {
                h.Add(style.FontSize);
                h.Add((int)style.Alignment);
                h.Add(new Vector4(style.Color.R, style.Color.G, style.Color.B, style.Color.A));
                Layout l = LayoutField(field, style, box);
                if (!l.Clip)
                {
                    cover = Join(cover, Text.Bounds(l.Shown, l.TextBox, l.Size, l.RowAnchor, false, Raylib_cs.Color.White, default, 1f));
                }
            }
        }
        return (h.Value, Turned(cover, e.Rotation, pivot));
    }

    private static Rectangle Join(Rectangle a, Rectangle b)
    {
        if (a.Width <= 0 || a.Height <= 0)
        {
            return b;
        }
        if (b.Width <= 0 || b.Height <= 0)
        {
            return a;
        }
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>The pixels a rectangle covers turned by <paramref name="degrees"/> about a pivot (either way round).</summary>
    internal static PixelRect Turned(Rectangle r, float degrees, Vector2 pivot)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return default;
        }
        if (MathF.Abs(degrees) < 0.01f)
        {
            return PixelRect.Cover(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float a = degrees * MathF.PI / 180f;
        foreach (float turn in new[] { a, -a })
        {
            (float sin, float cos) = MathF.SinCos(turn);
            for (int i = 0; i < 4; i++)
            {
                Vector2 q = new Vector2((i & 1) == 0 ? r.X : r.X + r.Width, (i & 2) == 0 ? r.Y : r.Y + r.Height) - pivot;
                Vector2 t = pivot + new Vector2((q.X * cos) - (q.Y * sin), (q.X * sin) + (q.Y * cos));
                (min, max) = (Vector2.Min(min, t), Vector2.Max(max, t));
            }
        }
        return PixelRect.Cover(min.X, min.Y, max.X, max.Y);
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
        ViewClip.Begin((int)fill.X, (int)fill.Y, (int)MathF.Ceiling(fill.Width), (int)MathF.Ceiling(fill.Height));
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
        ViewClip.End();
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

    /// <summary>Where an input field's text goes: its size, the shown text, its row and scroll, the caret's offset.</summary>
    private readonly record struct Layout(float Size, EngineColor Base, Rectangle Inner, string Shown, float Width, float CaretX, float Left, bool Clip, TextAnchor RowAnchor)
    {
        public Rectangle TextBox => new(Left, Inner.Y, MathF.Max(Width, 1f) + 2f, Inner.Height);
    }

    private Layout LayoutField(InputField field, Text? style, Rectangle box)
    {
        float canvasScale = _canvasScale;
        float size = style is not null ? style.FontSize * canvasScale : box.Height * 0.45f;
        EngineColor baseColor = style?.Color ?? new EngineColor(0.2f, 0.2f, 0.25f);
        TextAnchor anchor = style?.Alignment ?? TextAnchor.MiddleLeft;
        float pad = MathF.Min(box.Height * 0.25f, 24f * canvasScale);
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(1f, box.Width - (2 * pad)), box.Height);
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Password ? Dots(field.Text) : field.Text;
        string beforeCaret = empty ? "" : field.Password ? Dots(field.Text[..field.CaretPosition]) : field.Text[..field.CaretPosition];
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
        }
        return new Layout(size, baseColor, inner, shown, width, caretX, left, clip, (TextAnchor)((int)anchor - col));
    }

    // a press on the field puts the caret at the nearest character boundary, as the text stood when pressed
    private void PlaceAskedCaret(InputField field, Text? style, Rectangle box)
    {
        if (field.CaretRequest is not { } press)
        {
            return;
        }
        if (field.Text.Length == 0)
        {
            field.PlaceCaret(0);
            return;
        }
        Layout l = LayoutField(field, style, box);
        // the press is in engine pixels (y up); only x matters on one line
        field.PlaceCaret(NearestBoundary(field, l.Size, press.X - l.Left));
    }

    private void DrawInputField(InputField field, Text? style, Rectangle box, float canvasScale, float alpha, float realTime)
    {
        Layout l = LayoutField(field, style, box);
        bool empty = field.Text.Length == 0;
        Raylib_cs.Color color = SceneRenderer.ToRaylib(empty ? l.Base.WithAlpha(l.Base.A * 0.45f) : l.Base, alpha);
        if (l.Clip)
        {
            ViewClip.Begin((int)l.Inner.X, (int)box.Y, (int)MathF.Ceiling(l.Inner.Width) + 2, (int)box.Height);
        }
        Text.Draw(l.Shown, l.TextBox, l.Size, l.RowAnchor, wrap: false, color, default);
        if (field.IsFocused && (int)(realTime * 2f) % 2 == 0)
        {
            float h = l.Size * 1.1f;
            float x = MathF.Min(l.Left + l.CaretX + 1f, l.Inner.X + l.Inner.Width);
            Raylib.DrawRectangleRec(new Rectangle(x, box.Y + ((box.Height - h) / 2f), MathF.Max(2f, l.Size / 14f), h), SceneRenderer.ToRaylib(l.Base, alpha));
        }
        if (l.Clip)
        {
            ViewClip.End();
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
