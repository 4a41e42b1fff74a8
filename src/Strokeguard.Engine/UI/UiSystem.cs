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
    private const int MaxMovedBeforeWhole = 32;
    private readonly UiLayoutCache _layout = new();
    private readonly HashSet<GameObject> _moved = [];
    private bool _stale = true;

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

    internal static bool SortsOnItsOwn(Canvas c) => c.OverrideSorting || c.GameObject.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        Invalidate();
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        Invalidate();
    }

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

    /// <summary>
    /// Every visible element in draw order (back to front), laid out for the screen. The list is the layout kept
    /// between queries: it stands until the next change to the UI, and is laid out again on the first read after one.
    /// </summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            Refresh();
            return _layout.Elements;
        }
    }

    /// <summary>A copy of <see cref="Elements"/>, for callers that keep or change it.</summary>
    public List<UiElement> Layout() => [.. Elements];

    /// <summary>
    /// A layout made from scratch, ignoring the kept one (tests and the bench compare the two; nothing else needs it).
    /// </summary>
    public List<UiElement> LayoutFromScratch()
    {
        var fresh = new UiLayoutCache(kept: false);
        fresh.Build(ActiveCanvases, _runtime.Options.Device.ScreenSize);
        return fresh.Elements;
    }

    // the kept layout: laid out whole when what is laid out changed, a subtree again when only its rects moved
    private void Refresh()
    {
        Vector2 screen = _runtime.Options.Device.ScreenSize;
        if (screen != _layout.Screen)
        {
            _stale = true;
        }
        if (!_stale && _moved.Count > 0 && !_layout.TryRelayout(_moved))
        {
            _stale = true;
        }
        _moved.Clear();
        if (_stale)
        {
            _stale = false;
            _layout.Build(ActiveCanvases, screen);
        }
    }

    /// <summary>What is laid out changed (canvases, their order, the screen): lay everything out again.</summary>
    internal void Invalidate()
    {
        _stale = true;
        _moved.Clear();
    }

    /// <summary>
    /// An object was switched on or off, re-parented, reordered, destroyed, or got or lost a UI component: it matters
    /// when it or its parent is laid out, or a canvas is at or under it.
    /// </summary>
    internal void OnStructureChanged(GameObject o, Transform? formerParent = null)
    {
        if (_stale)
        {
            return;
        }
        if (_layout.TryIndexOf(o, out _)
            || (o.Transform.Parent is { } p && _layout.TryIndexOf(p.GameObject, out _))
            || (formerParent is not null && _layout.TryIndexOf(formerParent.GameObject, out _))
            || HoldsCanvas(o))
        {
            Invalidate();
        }
    }

    /// <summary>A component was added, destroyed or switched: only the UI's own change the layout.</summary>
    internal void OnComponentChanged(Component c)
    {
        if (c is Canvas)
        {
            Invalidate();
        }
        else if (c is RectTransform or CanvasGroup)
        {
            OnStructureChanged(c.GameObject);
        }
    }

    /// <summary>An object's rect, scale, rotation or group alpha changed: its subtree is laid out again when read.</summary>
    internal void OnRectChanged(GameObject o)
    {
        if (_stale)
        {
            return;
        }
        if (!_layout.TryIndexOf(o, out _))
        {
            // not drawn itself, but a nested canvas below may be placed by its rect
            if (HoldsCanvas(o))
            {
                Invalidate();
            }
            return;
        }
        _moved.Add(o);
        if (_moved.Count > MaxMovedBeforeWhole)
        {
            // past a handful of subtrees one whole layout is cheaper
            Invalidate();
        }
    }

    private bool HoldsCanvas(GameObject o)
    {
        foreach (Canvas c in _canvases)
        {
            if (c.Transform.IsChildOf(o.Transform))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The top-most element under a screen point that catches the pointer, with its handler (may be null).</summary>
    public (GameObject? Hit, IPointerHandler? Handler) HitTest(Vector2 screen)
    {
        IReadOnlyList<UiElement> elements = Elements;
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
        // by index: the events seen through their interface would hand out an enumerator object a frame
        IReadOnlyList<PointerEvent> events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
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
    public Rect? ScreenRectOf(GameObject o)
    {
        Refresh();
        return _layout.TryIndexOf(o, out int i) ? _layout.Elements[i].ScreenRect : null;
    }
}
