using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A UI element laid out for drawing or hit testing, in screen pixels (y up).</summary>
public readonly record struct UiElement(GameObject Object, Rect ScreenRect, float Rotation, float Alpha, int Canvas, int Depth);

/// <summary>Lays out canvases, routes pointer events to controls top-down and feeds typed text to the focused input.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private IPointerHandler? _pressed;
    private Component? _pressedComponent;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The focused text input, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>
    /// Active canvases that sort on their own (top-level ones, and nested ones that override sorting), in draw order:
    /// by sorting layer, then sorting order, then creation. A nested canvas that does not override is drawn in place.
    /// </summary>
    public IEnumerable<Canvas> ActiveCanvases =>
        _canvases.Where(c => c.IsActiveAndEnabled && SortsOnItsOwn(c)).Select((c, i) => (c, i))
            .OrderBy(p => SortingLayers.IndexOf(p.c.SortingLayerName)).ThenBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c);

    private static bool SortsOnItsOwn(Canvas c) => c.OverrideSorting || c.GameObject.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    internal void AddCanvas(Canvas c) => _canvases.Add(c);

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void ResetPointer()
    {
        _pressed = null;
        _pressedComponent = null;
        Focused = null;
    }

    internal void Focus(InputField f)
    {
        if (Focused is not null && Focused != f)
        {
            Focused.IsFocused = false;
            Focused.OnEndEdit.Invoke();
        }
        if (Focused != f)
        {
            // a field taken up again types at its end
            f.CaretPosition = f.Text.Length;
        }
        Focused = f;
        f.IsFocused = true;
    }

    /// <summary>Every visible element in draw order (back to front), laid out for the screen.</summary>
    public List<UiElement> Layout()
    {
        Vector2 screen = _runtime.Options.Device.ScreenSize;
        float scale = Canvas.ScaleFor(screen);
        Rect root = Canvas.RootRect(screen);
        var list = new List<UiElement>();
        int ci = 0;
        foreach (Canvas c in ActiveCanvases)
        {
            int depth = 0;
            Walk(c.GameObject, RootRectOf(c.GameObject, root), Fit.None, scale, 0f, 1f, ci, ref depth, list, isRoot: true);
            ci++;
        }
        return list;
    }

    // a canvas inside another one sits where its rectangle puts it in that canvas; a top canvas fills the screen
    private static Rect RootRectOf(GameObject canvasObject, Rect screenRoot)
    {
        var chain = new List<GameObject>();
        bool nested = false;
        for (Transform? t = canvasObject.Transform.Parent; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                nested = true;
                break;
            }
        }
        if (!nested)
        {
            return screenRoot;
        }
        chain.Reverse();
        chain.Add(canvasObject);
        Rect rect = RootRectOf(chain[0], screenRoot);
        for (int i = 1; i < chain.Count; i++)
        {
            if (chain[i].GetComponent<RectTransform>() is { } rt)
            {
                rect = rt.Layout(rect);
            }
        }
        return rect;
    }

    /// <summary>
    /// How the scales of an element and its parents move a rect laid out without them: x -> Offset + x * Factor per
    /// axis, so a parent shrunk to half shrinks its fixed-size children with it, about its own pivot.
    /// </summary>
    private readonly record struct Fit(Vector2 Offset, Vector2 Factor)
    {
        public static readonly Fit None = new(Vector2.Zero, Vector2.One);

        /// <summary>This fit after a scale of <paramref name="s"/> about <paramref name="pivot"/> (unscaled layout space).</summary>
        public Fit ScaledAbout(Vector2 pivot, Vector2 s) => new(Offset + (pivot * Factor * (Vector2.One - s)), Factor * s);

        public Rect Apply(Rect r) => new(Offset.X + (r.X * Factor.X), Offset.Y + (r.Y * Factor.Y), r.Width * Factor.X, r.Height * Factor.Y);
    }

    private static void Walk(GameObject o, Rect parent, Fit fit, float scale, float rotation, float alpha, int canvas, ref int depth, List<UiElement> into, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed || (!isRoot && o.GetComponent<Canvas>() is { Enabled: true } nested && SortsOnItsOwn(nested)))
        {
            // a nested canvas with its own sorting is laid out as a canvas of its own
            return;
        }
        Rect rect = parent;
        RectTransform? rt = o.GetComponent<RectTransform>();
        if (rt is not null && !isRoot)
        {
            rect = rt.Layout(parent);
            Vector3 s = o.Transform.LocalScale;
            if (s.X != 1f || s.Y != 1f)
            {
                // scale about the pivot, and everything inside with it
                fit = fit.ScaledAbout(new Vector2(rect.X + (rect.Width * rt.Pivot.X), rect.Y + (rect.Height * rt.Pivot.Y)), new Vector2(s.X, s.Y));
            }
            rotation += o.Transform.LocalEulerAngles.Z;
        }
        if (o.GetComponent<CanvasGroup>() is { } g)
        {
            alpha *= g.Alpha;
        }
        Rect placed = fit.Apply(rect);
        var screenRect = new Rect(placed.X * scale, placed.Y * scale, placed.Width * scale, placed.Height * scale);
        into.Add(new UiElement(o, screenRect, rotation, alpha, canvas, depth++));
        foreach (Transform child in o.Transform.Children)
        {
            Walk(child.GameObject, rect, fit, scale, rotation, alpha, canvas, ref depth, into, isRoot: false);
        }
    }

    /// <summary>The top-most element under a screen point that catches the pointer, with its handler (may be null).</summary>
    public (GameObject? Hit, IPointerHandler? Handler) HitTest(Vector2 screen)
    {
        List<UiElement> elements = Layout();
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            UiElement e = elements[i];
            if (!e.ScreenRect.Contains(screen) || !CatchesPointer(e.Object))
            {
                continue;
            }
            return (e.Object, HandlerFor(e.Object));
        }
        return (null, null);
    }

    private static bool CatchesPointer(GameObject o)
    {
        Graphic? g = o.GetComponent<Graphic>();
        if (g is null || !g.Enabled || !g.RaycastTarget)
        {
            return false;
        }
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false })
            {
                return false;
            }
        }
        return true;
    }

    // the nearest control at or above the hit takes the pointer; inside a group that is not interactable
    // nobody does (the press must not fall through to a control further up)
    private static IPointerHandler? HandlerFor(GameObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
            {
                if (c is IPointerHandler h && c.IsActiveAndEnabled)
                {
                    return GroupsAllowInteraction(t.GameObject) ? h : null;
                }
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Whether no canvas group at or above the object turns interaction off.</summary>
    internal static bool GroupsAllowInteraction(GameObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    private void Route(PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                (GameObject? _, IPointerHandler? h) = HitTest(e.Position);
                if (Focused is not null && h != Focused)
                {
                    Focused.IsFocused = false;
                    InputField left = Focused;
                    Focused = null;
                    left.OnEndEdit.Invoke();
                }
                _pressed = h;
                _pressedComponent = h as Component;
                h?.OnPointerDown(e.Position);
                break;
            case PointerEventKind.Move:
                if (_pressed is not null && _pressedComponent is { IsActiveAndEnabled: true })
                {
                    _pressed.OnDrag(e.Position);
                }
                break;
            case PointerEventKind.Up:
                IPointerHandler? pressed = _pressed;
                bool live = _pressedComponent is { IsActiveAndEnabled: true };
                _pressed = null;
                _pressedComponent = null;
                if (pressed is not null && live)
                {
                    (GameObject? _, IPointerHandler? over) = HitTest(e.Position);
                    pressed.OnPointerUp(e.Position, over == pressed);
                }
                break;
        }
    }

    internal void ProcessInput(InputState input)
    {
        if (Focused is { IsAlive: false })
        {
            Focused = null;
        }
        foreach (PointerEvent e in input.Events)
        {
            input.SetRoutingPosition(e.Position);
            try
            {
                Route(e);
            }
            catch (Exception ex)
            {
                // a failing control must not take the frame down with it
                Log.Error($"UI pointer {e.Kind} handler failed: {ex}");
            }
        }
        input.SetRoutingPosition(input.PointerPosition);
        if (Focused is { IsAlive: true } f)
        {
            foreach (TextEdit edit in input.Edits)
            {
                f.Apply(edit);
            }
            if (input.SubmitPressed)
            {
                f.IsFocused = false;
                Focused = null;
                f.OnEndEdit.Invoke();
            }
        }
    }

    /// <summary>Screen rectangle of an element, or null when it is not laid out (inactive or outside a canvas).</summary>
    public Rect? ScreenRectOf(GameObject o) => Layout().Where(e => e.Object == o).Select(e => (Rect?)e.ScreenRect).FirstOrDefault();
}
