using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>
/// How the scales of an element and its parents move a rect laid out without them: x -> Offset + x * Factor per
/// axis, so a parent shrunk to half shrinks its fixed-size children with it, about its own pivot.
/// </summary>
internal readonly record struct UiFit(Vector2 Offset, Vector2 Factor)
{
    public static readonly UiFit None = new(Vector2.Zero, Vector2.One);

    /// <summary>This fit after a scale of <paramref name="s"/> about <paramref name="pivot"/> (unscaled layout space).</summary>
    public UiFit ScaledAbout(Vector2 pivot, Vector2 s) => new(Offset + (pivot * Factor * (Vector2.One - s)), Factor * s);

    public Rect Apply(Rect r) => new(Offset.X + (r.X * Factor.X), Offset.Y + (r.Y * Factor.Y), r.Width * Factor.X, r.Height * Factor.Y);
}

/// <summary>
/// One layout of every canvas: the elements in draw order, where each object stands in it, and what each element
/// was handed by its parent, so that a change inside one subtree lays out that subtree again in place.
/// </summary>
internal sealed class UiLayoutCache
{
    /// <summary>What a parent hands down to an element: its rect (unscaled), the scales above, rotation and alpha.</summary>
    private readonly record struct Inherited(Rect Parent, UiFit Fit, float Rotation, float Alpha, bool IsRoot);

    private readonly bool _kept;
    private readonly List<Inherited> _inherited = [];
    private readonly Dictionary<GameObject, int> _index = [];
    private readonly List<GameObject> _ownSortingNested = [];
    private int _cursor = -1;
    private bool _mismatch;

    /// <param name="kept">Whether it is kept and laid out again in part (it then notes where everything stands).</param>
    public UiLayoutCache(bool kept = true)
    {
        _kept = kept;
    }

    /// <summary>Every laid-out element in draw order (back to front).</summary>
    public List<UiElement> Elements { get; } = [];

    /// <summary>The screen the layout was made for.</summary>
    public Vector2 Screen { get; private set; } = new(float.NaN);

    /// <summary>Where an object stands in <see cref="Elements"/>.</summary>
    public bool TryIndexOf(GameObject o, out int index) => _index.TryGetValue(o, out index);

    /// <summary>Lays out every active canvas from scratch for a screen.</summary>
    public void Build(IEnumerable<Canvas> canvases, Vector2 screen)
    {
        Elements.Clear();
        _inherited.Clear();
        _index.Clear();
        _ownSortingNested.Clear();
        _cursor = -1;
        Screen = screen;
        float scale = Canvas.ScaleFor(screen);
        Rect root = Canvas.RootRect(screen);
        int ci = 0;
        foreach (Canvas c in canvases)
        {
            (Rect rect, bool nested) = RootRectOf(c.GameObject, root);
            if (nested)
            {
                _ownSortingNested.Add(c.GameObject);
            }
            int depth = 0;
            Walk(c.GameObject, new Inherited(rect, UiFit.None, 0f, 1f, IsRoot: true), scale, ci, ref depth);
            ci++;
        }
    }

    /// <summary>
    /// Lays out again, in place, the subtrees of objects whose rect, scale, rotation or alpha changed (nothing was
    /// added, removed or reordered). False when that cannot stand in for a whole layout: a nested canvas that sorts
    /// on its own sits under one of them (it is laid out apart, from its parents' rects), or the tree is not the one
    /// laid out.
    /// </summary>
    public bool TryRelayout(IReadOnlyCollection<GameObject> moved)
    {
        foreach (GameObject nested in _ownSortingNested)
        {
            foreach (GameObject m in moved)
            {
                if (nested.Transform.IsChildOf(m.Transform))
                {
                    return false;
                }
            }
        }
        float scale = Canvas.ScaleFor(Screen);
        foreach (GameObject m in moved)
        {
            if (!_index.TryGetValue(m, out int i))
            {
                // not laid out: it moves nothing that is drawn
                continue;
            }
            UiElement e = Elements[i];
            int depth = e.Depth;
            _cursor = i;
            _mismatch = false;
            Walk(m, _inherited[i], scale, e.Canvas, ref depth);
            _cursor = -1;
            if (_mismatch)
            {
                return false;
            }
        }
        return true;
    }

    // a canvas inside another one sits where its rectangle puts it in that canvas; a top canvas fills the screen
    private static (Rect Rect, bool Nested) RootRectOf(GameObject canvasObject, Rect screenRoot)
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
            return (screenRoot, false);
        }
        chain.Reverse();
        chain.Add(canvasObject);
        Rect rect = RootRectOf(chain[0], screenRoot).Rect;
        for (int i = 1; i < chain.Count; i++)
        {
            if (chain[i].GetComponent<RectTransform>() is { } rt)
            {
                rect = rt.Layout(rect);
            }
        }
        return (rect, true);
    }

    private void Walk(GameObject o, Inherited from, float scale, int canvas, ref int depth)
    {
        if (!o.ActiveSelf || o.IsDestroyed || (!from.IsRoot && o.GetComponent<Canvas>() is { Enabled: true } nested && UiSystem.SortsOnItsOwn(nested)))
        {
            // a nested canvas with its own sorting is laid out as a canvas of its own
            return;
        }
        Rect rect = from.Parent;
        UiFit fit = from.Fit;
        float rotation = from.Rotation;
        float alpha = from.Alpha;
        RectTransform? rt = o.GetComponent<RectTransform>();
        if (rt is not null && !from.IsRoot)
        {
            rect = rt.Layout(rect);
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
        if (!Put(new UiElement(o, screenRect, rotation, alpha, canvas, depth++), from))
        {
            return;
        }
        var down = new Inherited(rect, fit, rotation, alpha, IsRoot: false);
        foreach (Transform child in o.Transform.Children)
        {
            Walk(child.GameObject, down, scale, canvas, ref depth);
            if (_mismatch)
            {
                return;
            }
        }
    }

    // appends while building; while laying out a subtree again, overwrites it element by element
    private bool Put(UiElement e, Inherited from)
    {
        if (_cursor < 0)
        {
            if (_kept)
            {
                _index.TryAdd(e.Object, Elements.Count);
                _inherited.Add(from);
            }
            Elements.Add(e);
            return true;
        }
        if (_cursor >= Elements.Count || Elements[_cursor].Object != e.Object)
        {
            _mismatch = true;
            return false;
        }
        Elements[_cursor] = e;
        _inherited[_cursor] = from;
        _cursor++;
        return true;
    }
}
