/*
 * Tests the UI layer through the headless host, from rectangle arithmetic up to clicks, typing and
 * event bindings. MakeCanvas, MakeRect and MakeButton build the object tree; the host takes
 * pointer and key input, and a Step delivers it to the controls. Layout and hit tests are read
 * straight from the UI system. UseScreen and UseTempLayers replace the host, so they must run
 * before a test makes its objects. Positions count from the bottom-left corner, and on the default
 * screen one canvas unit is one pixel.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Canvases, rectangles, hit testing and the controls, driven by pointer events through the host.</summary>
[Collection("engine")]
public sealed class UiTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two helpers replace it; Dispose then ends whichever host is current.
    /// </summary>
    private HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    private void UseScreen(float w, float h)
    {
        // The old host goes first, since the engine is reached through static members and two
        // should not overlap.
        _host.Dispose();
        _host = new HeadlessHost(new HeadlessOptions { ScreenSize = new Vector2(w, h) });
    }

    /// <summary>
    /// Adds no image, so the canvas object appears in the layout but cannot catch a hit.
    /// </summary>
    private static GameObject MakeCanvas(int order, string name = "canvas")
    {
        var o = new GameObject(name);
        o.AddComponent<Canvas>().SortingOrder = order;
        return o;
    }

    /// <summary>A rectangle with its anchors meeting at a point, given pivot, offset and size, holding an image.</summary>
    private static GameObject MakeRect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        // With both anchors at one point the rectangle does not stretch with its parent: SizeDelta
        // is its full size, and the position is the offset of its pivot from that point.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Anchoring to the bottom-left corner makes centre a screen position when the parent fills the
    /// screen: a button at (300, 300) spans 200 to 400 across and 250 to 350 up.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 centre, List<string> log)
    {
        GameObject o = MakeRect(parent, name, Vector2.Zero, centre, new Vector2(200, 100));
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Press and release go into separate frames, so the control is held across a frame boundary.
    /// Without a second point the release comes where the press was.
    /// </summary>
    private void Tap(Vector2 down, Vector2? up = null)
    {
        _host.PointerDown(down);
        _host.Step();
        _host.PointerUp(up ?? down);
        _host.Step();
    }

    /// <summary>
    /// The size is the anchor span plus the size delta. In the last row the anchors span 0.25 to
    /// 0.75 of 1000, so the width is 500, and with pivot 0 the left edge is at 250 + 10 = 260. A
    /// negative delta insets a stretched rectangle: -40 leaves 960, 20 in from each side.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta -> x, y, width, height in a 1000 x 2000 parent at (0, 0)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 450, 975, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1000, 2000)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -20, 20, 10, 960, 1980)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 100, 100, 890, 1890, 100, 100)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 30, -30, 200, 80, 30, 1890, 200, 80)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 50, 0, 120, 0, 50, 1000, 120)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 10, 0, 0, 40, 260, 1000, 500, 40)]
    public void RectTransform_LaysOutByAnchorsPivotOffsetAndSize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // Needs no game object: the result comes from these five values and the parent rectangle
        // passed in.
        var rt = new RectTransform
        {
            AnchorMin = new Vector2(minX, minY),
            AnchorMax = new Vector2(maxX, maxY),
            Pivot = new Vector2(pivotX, pivotY),
            AnchoredPosition = new Vector2(posX, posY),
            SizeDelta = new Vector2(sizeX, sizeY),
        };
        Assert.Equal(new Rect(x, y, w, h), rt.Layout(new Rect(0, 0, 1000, 2000)));
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1080 and height / 1920, and the canvas grows
    /// along the other axis: 1440 x 1920 gives min(1.33, 1) = 1 and a canvas 1440 wide. At 540 x
    /// 960 the scale of 0.5 turns the 100-unit box into 50 pixels.
    /// </summary>
    [Theory]
    // screen size -> scale, canvas size in reference units, screen rectangle of a 100 x 100 box in the top-right corner
    [InlineData(1080, 1920, 1f, 1080, 1920, 980, 1820, 100)]
    [InlineData(540, 960, 0.5f, 1080, 1920, 490, 910, 50)]
    [InlineData(1080, 2400, 1f, 1080, 2400, 980, 2300, 100)]
    [InlineData(1440, 1920, 1f, 1440, 1920, 1340, 1820, 100)]
    public void Canvas_ScalesTheReferenceLayoutToTheScreen(float sw, float sh, float scale, float cw, float ch, float bx, float by, float bs)
    {
        UseScreen(sw, sh);
        Assert.Equal(scale, Canvas.ScaleFor(new Vector2(sw, sh)), 4);
        Assert.Equal(new Rect(0, 0, cw, ch), Canvas.RootRect(new Vector2(sw, sh)));
        GameObject canvas = MakeCanvas(0);
        GameObject box = MakeRect(canvas, "box", Vector2.One, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.One);
        Rect r = _host.Runtime.Ui.ScreenRectOf(box)!.Value;
        Assert.Equal(new Rect(bx, by, bs, bs), r);
        Assert.Same(box, _host.Runtime.Ui.HitTest(new Vector2(bx + (bs / 2), by + (bs / 2))).Hit);
    }

    // a panel popping in (scale 0 -> 1) takes its fixed-size boxes and their offsets with it, about its pivot
    [Theory]
    [InlineData(1f, 1f, 660, 1010, 200, 100)]
    [InlineData(0.5f, 0.5f, 600, 985, 100, 50)]
    [InlineData(0f, 0f, 540, 960, 0, 0)]
    [InlineData(0.5f, 1f, 600, 1010, 100, 100)]
    public void ScaledPanel_ScalesItsChildrenWithIt(float sx, float sy, float x, float y, float w, float h)
    {
        // At half scale the box's offset (220, 100) shrinks to (110, 50) from the panel's centre
        // (540, 960), which centres the box at (650, 1010). Its size becomes 100 x 50, so its
        // corner is at (600, 985).
        GameObject canvas = MakeCanvas(0);
        GameObject panel = MakeRect(canvas, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        GameObject box = MakeRect(panel, "box", new Vector2(0.5f), new Vector2(220, 100), new Vector2(200, 100));
        GameObject inner = MakeRect(box, "inner", new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
        inner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        panel.Transform.LocalScale = new Vector3(sx, sy, 1f);

        // Scale 0 still gives a rectangle, empty and at the panel's pivot, and not null.
        Assert.Equal(new Rect(x, y, w, h), _host.Runtime.Ui.ScreenRectOf(box));
        // scales multiply down the chain
        Rect i = _host.Runtime.Ui.ScreenRectOf(inner)!.Value;
        Assert.Equal((10f * sx, 10f * sy), (i.Width, i.Height));
    }

    [Fact]
    public void HitTest_TakesTheTopCanvas_ThenTheLastSibling_AndSkipsWhatCannotCatch()
    {
        // The higher canvas is made first, so creation order cannot be what puts it on top.
        GameObject high = MakeCanvas(10, "high");
        GameObject low = MakeCanvas(0, "low");
        var centre = new Vector2(540, 960);
        GameObject under = MakeRect(low, "under", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        GameObject first = MakeRect(high, "first", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        GameObject second = MakeRect(high, "second", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        UiSystem ui = _host.Runtime.Ui;
        Assert.Same(second, ui.HitTest(centre).Hit);
        // The layout runs from back to front, which is why the last sibling on the top canvas wins
        // the hit.
        Assert.Equal(["low", "under", "high", "first", "second"], ui.Layout().Select(e => e.Object.Name));

        first.Transform.SetAsLastSibling();
        Assert.Same(first, ui.HitTest(centre).Hit);
        Assert.Equal(1, first.Transform.GetSiblingIndex());
        first.Transform.SetAsFirstSibling();
        Assert.Same(second, ui.HitTest(centre).Hit);

        // From here the catchers are taken away one by one, second through its image and first
        // through its group, until the point falls through to the lower canvas.
        second.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Same(first, ui.HitTest(centre).Hit);
        var group = first.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Same(under, ui.HitTest(centre).Hit);
        // With high now below low, under wins although first blocks again. Hiding under then
        // leaves first, since second still does not catch.
        high.GetComponent<Canvas>()!.SortingOrder = -1;
        group.BlocksRaycasts = true;
        Assert.Same(under, ui.HitTest(centre).Hit);
        under.SetActive(false);
        Assert.Same(first, ui.HitTest(centre).Hit);
        // outside every rectangle nothing is hit; a text label never catches by default
        Assert.Null(ui.HitTest(new Vector2(10, 10)).Hit);
        Assert.False(new GameObject("t").AddComponent<Text>().RaycastTarget);
    }

    [Fact]
    public void Button_ClicksOnPressAndReleaseOverIt_Only()
    {
        GameObject canvas = MakeCanvas(0);
        var log = new List<string>();
        Button b = MakeButton(canvas, "ok", new Vector2(300, 300), log);
        MakeButton(canvas, "other", new Vector2(700, 300), log);

        Tap(new Vector2(300, 300));
        Assert.Equal(["ok"], log);
        Assert.Equal(1, b.ClickCount);
        // pressed on it, released elsewhere; pressed elsewhere, released on it
        Tap(new Vector2(300, 300), new Vector2(700, 300));
        Tap(new Vector2(700, 300), new Vector2(300, 300));
        Assert.Equal(["ok"], log);

        _host.PointerDown(new Vector2(300, 300));
        _host.Step();
        Assert.True(b.IsPressed);
        // Leaving the button and coming back does not lose the press; the place of the release
        // decides the click. The moves and the release are handled in order within one step.
        _host.PointerMove(new Vector2(900, 900));
        _host.PointerMove(new Vector2(310, 290));
        _host.PointerUp(new Vector2(310, 290));
        _host.Step();
        Assert.False(b.IsPressed);
        Assert.Equal(["ok", "ok"], log);

        // a button hidden while held lets go, and the release clicks nothing
        _host.PointerDown(new Vector2(300, 300));
        _host.Step();
        b.GameObject.SetActive(false);
        _host.PointerUp(new Vector2(300, 300));
        _host.Step();
        Assert.False(b.IsPressed);
        b.GameObject.SetActive(true);
        Assert.Equal(["ok", "ok"], log);

        // Turning Interactable off closes three ways in: the pointer, a direct Click, and the
        // host's ClickButton, which reports false.
        b.Interactable = false;
        Tap(new Vector2(300, 300));
        b.Click();
        Assert.False(_host.ClickButton("ok"));
        Assert.Equal(["ok", "ok"], log);
        Assert.True(_host.ClickButton("other"));
        Assert.Equal(["ok", "ok", "other"], log);
    }

    [Fact]
    public void CanvasGroup_NotInteractable_StopsItsButtons_WithoutPassingThePressOn()
    {
        GameObject canvas = MakeCanvas(0);
        // The surface sits on the canvas object, an ancestor of the panel and the button, so it
        // would receive a press that is passed up.
        var surface = canvas.AddComponent<Image>().GameObject.AddComponent<PointerSurface>();
        int surfaceDowns = 0;
        surface.OnDown.AddListener(() => surfaceDowns++);
        GameObject panel = MakeRect(canvas, "panel", new Vector2(0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var group = panel.AddComponent<CanvasGroup>();
        var log = new List<string>();
        MakeButton(panel, "ok", new Vector2(0, 0), log);
        Vector2 at = _host.Runtime.Ui.ScreenRectOf(GameObject.Find("ok")!)!.Value.Center;

        group.Interactable = false;
        // The disabled button still takes the press, so neither its listener nor the surface
        // behind it hears of it.
        Tap(at);
        Assert.False(_host.ClickButton("ok"));
        Assert.Empty(log);
        Assert.Equal(0, surfaceDowns);

        group.Interactable = true;
        Tap(at);
        Assert.Equal(["ok"], log);
        // off the button, the panel's picture passes the press up to the surface
        Tap(new Vector2(540, 1500));
        Assert.Equal(1, surfaceDowns);
    }

    [Fact]
    public void PointerSurface_GetsDownDragAndUp_WithTheEventPositions()
    {
        GameObject canvas = MakeCanvas(0);
        canvas.AddComponent<Image>();
        var surface = canvas.AddComponent<PointerSurface>();
        var seen = new List<string>();
        surface.OnDown.AddListener(() => seen.Add($"down {Input.PointerPosition}"));
        surface.OnDragged.AddListener(() => seen.Add($"drag {Input.PointerPosition}"));
        surface.OnUp.AddListener(() => seen.Add($"up {Input.PointerPosition}"));
        // The listeners read Input.PointerPosition during their event, so the log also shows that
        // the position belongs to that event and not to the end of the gesture. The last point
        // lies outside the 1080 x 1920 screen.
        _host.DrawScreen([new Vector2(100, 100), new Vector2(150, 120), new Vector2(2000, 3000)]);
        // a drag may leave the surface; it keeps getting the events until the pointer lifts
        Assert.Equal(["down <100, 100>", "drag <150, 120>", "drag <2000, 3000>", "up <2000, 3000>"], seen);
        // Once the pointer is up, a move reaches the surface no more and the count stays at 4.
        _host.PointerMove(new Vector2(1, 1));
        _host.Step();
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void InputField_FocusedByATap_TakesTypedTextWithinItsLimit_AndEndsEditing()
    {
        GameObject canvas = MakeCanvas(0);
        GameObject o = MakeRect(canvas, "name", Vector2.Zero, new Vector2(300, 300), new Vector2(400, 100));
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 6;
        var events = new List<string>();
        field.OnValueChanged.AddListener(() => events.Add("changed " + field.Text));
        field.OnEndEdit.AddListener(() => events.Add("end " + field.Text));

        // Without a focused field typed text is dropped, not kept for the field that gets focus
        // next.
        _host.Runtime.Input.Type("ignored");
        _host.Step();
        Assert.Equal("", field.Text);

        Tap(new Vector2(300, 300));
        Assert.True(field.IsFocused);
        // The line breaks are left out and do not submit. The limit of 6 keeps the two Han
        // characters and abcd, then backspace takes off the d. The typed run raises one change
        // event and the backspace another.
        _host.Runtime.Input.Type("张三\r\nabcdef");
        _host.Runtime.Input.PressBackspace();
        _host.Step();
        Assert.Equal("张三abc", field.Text);
        _host.Runtime.Input.PressSubmit();
        _host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["changed 张三abcd", "changed 张三abc", "end 张三abc"], events);
        // The limit counts UTF-16 units, two for each of these characters. Five units would cut
        // the third one in half, so two whole ones, 4 units, are kept.
        Assert.Equal("😀😀", TypedInto(new InputField { CharacterLimit = 5 }, "😀😀😀"));

        Tap(new Vector2(300, 300));
        Tap(new Vector2(900, 1500));
        Assert.False(field.IsFocused);
        Assert.Equal("end 张三abc", events[^1]);

        // The field is destroyed while it has focus, so both the typing and the press that would
        // end its editing meet a field that is gone.
        Tap(new Vector2(300, 300));
        GameObject.Destroy(o);
        _host.Step();
        _host.Runtime.Input.Type("x");
        _host.PointerDown(new Vector2(5, 5));
        _host.Step();
        Assert.Null(_host.Runtime.Ui.Focused);
    }

    /// <summary>
    /// Calls the field directly, past focus and the input queue, so the field needs no game object.
    /// </summary>
    private static string TypedInto(InputField f, string s)
    {
        f.TypeText(s);
        return f.Text;
    }

    [Fact]
    public void Image_FillAmountIsClamped_AndNativeSizeComesFromThePicture()
    {
        GameObject o = MakeRect(MakeCanvas(0), "pic", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var img = o.GetComponent<Image>()!;
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);
        // Without a sprite there is no native size to take, so the rectangle keeps its 10 x 10.
        img.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), o.GetComponent<RectTransform>()!.SizeDelta);
        img.Sprite = Resources.Load<Sprite>("Test/Dot");
        img.SetNativeSize();
        Assert.Equal(new Vector2(3, 5), o.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Theory]
    [InlineData(true, new[] { "outer", "cover", "holder", "inner" }, "inner")]
    [InlineData(false, new[] { "outer", "holder", "inner", "cover" }, "cover")]
    public void NestedCanvas_IsLaidOutOnceInsideItsParent_SortingOnItsOwnOnlyWhenItOverrides(bool overrides, string[] order, string top)
    {
        // Cover is a later sibling than holder and lies above it within the parent. Overriding
        // lifts holder and inner above cover at order 5; without it that order has no effect and
        // they keep their place. Either way inner sits in holder's top-right corner, at 200 - 20 =
        // 180.
        GameObject outer = MakeCanvas(0, "outer");
        GameObject holder = MakeRect(outer, "holder", Vector2.Zero, Vector2.Zero, new Vector2(200, 200), pivot: Vector2.Zero);
        var nested = holder.AddComponent<Canvas>();
        nested.SortingOrder = 5;
        nested.OverrideSorting = overrides;
        GameObject inner = MakeRect(holder, "inner", new Vector2(1f), Vector2.Zero, new Vector2(20, 20), pivot: Vector2.One);
        MakeRect(outer, "cover", Vector2.Zero, Vector2.Zero, new Vector2(500, 500), pivot: Vector2.Zero);

        Assert.Equal(order, _host.Runtime.Ui.Layout().Select(e => e.Object.Name));
        Assert.Equal(new Rect(180, 180, 20, 20), _host.Runtime.Ui.ScreenRectOf(inner));
        Assert.Equal(top, _host.Runtime.Ui.HitTest(new Vector2(190, 190)).Hit!.Name);
    }

    [Fact]
    public void Canvases_SortByLayerBeforeOrder()
    {
        // Front comes last in spite of its order of -10, because its layer is later in the list. A
        // layer name that is not in the list sorts as Default, so unknown at 99 falls just before
        // plain at 100.
        UseTempLayers("""["Back", "Default", "Front"]""");
        GameObject front = MakeCanvas(-10, "front");
        front.GetComponent<Canvas>()!.SortingLayerName = "Front";
        GameObject plain = MakeCanvas(100, "plain");
        GameObject back = MakeCanvas(50, "back");
        back.GetComponent<Canvas>()!.SortingLayerName = "Back";
        GameObject unknown = MakeCanvas(99, "unknown");
        unknown.GetComponent<Canvas>()!.SortingLayerName = "Nowhere";
        Assert.Equal(["back", "unknown", "plain", "front"], _host.Runtime.Ui.ActiveCanvases.Select(c => c.Name));
        Assert.Equal(["Back", "Default", "Front"], SortingLayers.Names);
    }

    private void UseTempLayers(string json)
    {
        // The random name keeps test runs from sharing a folder.
        string root = Path.Combine(Path.GetTempPath(), "sg-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "SortingLayers.json"), json);
        _host.Dispose();
        _host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
        // The folder can go at once only because the layer list is read while the host is built;
        // reading it later would find no file.
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void UiEvent_BindingThatDataCannotSatisfy_IsLogged_AndTheRestStillRun()
    {
        var target = new GameObject("target");
        // an unnamed component type means the first component that has the method, not the first one
        target.AddComponent<Mover>();
        var probe = target.AddComponent<DataProbe>();
        var ev = new UiEvent();
        // Three of the five bindings fail and are logged: one argument too large to convert, one
        // absent method and one absent component. The other two add 2 + 10 = 12, and the listener
        // still runs.
        ev.AddBinding(new UiEventBinding(target, "DataProbe", "Bump", "99999999999"));
        ev.AddBinding(new UiEventBinding(target, "DataProbe", "Missing", null));
        ev.AddBinding(new UiEventBinding(target, "Nope", "Bump", "1"));
        ev.AddBinding(new UiEventBinding(target, "DataProbe", "Bump", "2"));
        ev.AddBinding(new UiEventBinding(target, "", "Bump", "10"));
        int listened = 0;
        ev.AddListener(() => listened++);
        // The handler is still attached for the tap at the end, where it throws and the button's
        // own listener must run all the same.
        Button.AnyClick += _ => throw new InvalidOperationException("click sound broke");
        ev.Invoke();
        Assert.Equal(12, probe.Bumps);
        Assert.Equal(1, listened);
        Assert.Equal(3, Log.Lines.Count(l => l.StartsWith("UI event", StringComparison.Ordinal)));

        GameObject canvas = MakeCanvas(0);
        var log = new List<string>();
        MakeButton(canvas, "ok", new Vector2(300, 300), log);
        Tap(new Vector2(300, 300));
        Assert.Equal(["ok"], log);
    }

    /// <summary>A control of the game's own that fails when pressed.</summary>
    private sealed class BrokenControl : Component, IPointerHandler
    {
        /// <summary>
        /// Press and release both throw, so a test can tell from the log whether the release was
        /// still delivered after the press had failed.
        /// </summary>
        public void OnPointerDown(Vector2 screen) => throw new InvalidOperationException("control broke");

        public void OnDrag(Vector2 screen)
        {
        }

        public void OnPointerUp(Vector2 screen, bool inside) => throw new InvalidOperationException("control broke");
    }

    [Fact]
    public void FailingControl_IsLogged_AndTheFrameAndOtherControlsGoOn()
    {
        GameObject canvas = MakeCanvas(0);
        MakeRect(canvas, "broken", Vector2.Zero, new Vector2(700, 300), new Vector2(200, 100)).AddComponent<BrokenControl>();
        var log = new List<string>();
        MakeButton(canvas, "ok", new Vector2(300, 300), log);
        var mover = new GameObject("m").AddComponent<Mover>();
        // The four events are handled in one step, the failing control first, so the button's
        // click shows that input goes on after an exception.
        _host.PointerDown(new Vector2(700, 300));
        _host.PointerUp(new Vector2(700, 300));
        _host.PointerDown(new Vector2(300, 300));
        _host.PointerUp(new Vector2(300, 300));
        _host.Step();
        Assert.Equal(["ok"], log);
        // The position shows that the mover's own update ran in the same frame as the failures.
        Assert.Equal(1f, mover.Transform.Position.X);
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("control broke", StringComparison.Ordinal)));
    }
}
