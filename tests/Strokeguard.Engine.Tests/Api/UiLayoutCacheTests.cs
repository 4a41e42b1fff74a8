/*
 * Compares the layout that UiSystem keeps between reads with one made from scratch, after single
 * named edits, during a steady move and after random runs of edits. Scene builds the same small
 * canvas tree for all of them, and the Edits table or the random Op tuples change it.
 * LayoutFromScratch is the reference, while Layout, Elements, ScreenRectOf and HitTest are the
 * reads being checked. A read has to come before an edit, or there is no kept layout for the edit
 * to make stale.
 */
using System.Numerics;
using CsCheck;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// The UI keeps one layout between queries: every change that moves, adds, hides or reorders what is laid out must
/// show in the next read of the same frame, exactly as a layout made from scratch has it.
/// </summary>
[Collection("engine")]
public sealed class UiLayoutCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two canvases: a panel with a box (and its inner box), a child without a rect, a nested canvas sorting on its
    /// own, a row that lines up its children each frame; a cover on a canvas above.
    /// </summary>
    private sealed class Scene
    {
        /// <summary>
        /// Children are made from back to front, since a later sibling lies above an earlier one.
        /// The nested canvas at order 5 sorts between main at 0 and top at 10.
        /// </summary>
        public Scene()
        {
            Main = Canvas("main", 0);
            Panel = Rect(Main.GameObject, "panel", new Vector2(0, 100), new Vector2(600, 800));
            Panel.AddComponent<CanvasGroup>();
            Box = Rect(Panel, "box", new Vector2(100, 50), new Vector2(200, 100));
            Rect(Box, "inner", Vector2.Zero, new Vector2(20, 20));
            // Has no RectTransform, so that an edit can add one to an object already in the tree.
            Plain = new GameObject("plain");
            Plain.Transform.SetParent(Panel.Transform, worldPositionStays: false);
            Holder = Rect(Panel, "holder", new Vector2(-150, -200), new Vector2(300, 300));
            Nested = Holder.AddComponent<Canvas>();
            Nested.SortingOrder = 5;
            Nested.OverrideSorting = true;
            Rect(Holder, "nestedItem", new Vector2(50, 50), new Vector2(40, 40));
            Row = Rect(Main.GameObject, "row", new Vector2(0, -700), new Vector2(900, 120));
            Row.AddComponent<LineUp>();
            Rect(Row, "r0", Vector2.Zero, new Vector2(100, 100));
            Top = Canvas("top", 10);
            Rect(Top.GameObject, "cover", new Vector2(0, 300), new Vector2(500, 500));
        }

        public Canvas Main { get; }

        public Canvas Top { get; }

        public Canvas Nested { get; }

        public GameObject Panel { get; }

        public GameObject Box { get; }

        public GameObject Plain { get; }

        public GameObject Holder { get; }

        public GameObject Row { get; }

        public static Canvas Canvas(string name, int order)
        {
            var c = new GameObject(name).AddComponent<Canvas>();
            c.SortingOrder = order;
            return c;
        }

        public static GameObject Rect(GameObject parent, string name, Vector2 position, Vector2 size)
        {
            var o = new GameObject(name);
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            var rt = o.AddComponent<RectTransform>();
            // Anchors and pivot keep their defaults, so the position counts from the parent's
            // centre to this rectangle's centre.
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            // Gives the hit test something to catch.
            o.AddComponent<Image>();
            return o;
        }
    }

    /// <summary>Lines up its active children left to right each frame, as the game's rows do.</summary>
    private sealed class LineUp : Component
    {
        /// <summary>
        /// Moves rectangles from component code, so a new child gets its place only when a frame
        /// runs. With r0 100 wide and r1 150 wide, r0 is centred at -350, x moves on to -290, and
        /// r1 is centred at -215.
        /// </summary>
        protected internal override void LateUpdate()
        {
            float x = -400f;
            foreach (Transform c in Transform.Children)
            {
                // Inactive children and those without a rect take up no room in the row.
                if (c.GameObject.ActiveSelf && c.GameObject.GetComponent<RectTransform>() is { } rt)
                {
                    rt.AnchoredPosition = new Vector2(x + (rt.SizeDelta.X / 2f), 0f);
                    x += rt.SizeDelta.X + 10f;
                }
            }
        }
    }

    private static RectTransform RectOf(GameObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>Each edit, and whether it takes the end of a frame (destroying does).</summary>
    private static readonly Dictionary<string, (Action<Scene, HeadlessHost> Edit, bool Frame)> Edits = new()
    {
        ["move"] = ((s, _) => RectOf(s.Box).AnchoredPosition += new Vector2(40, -30), false),
        ["resize"] = ((s, _) => RectOf(s.Box).SizeDelta = new Vector2(260, 90), false),
        ["anchors"] = ((s, _) => (RectOf(s.Box).AnchorMin, RectOf(s.Box).AnchorMax) = (Vector2.Zero, new Vector2(1, 0.5f)), false),
        ["pivot"] = ((s, _) => RectOf(s.Box).Pivot = Vector2.Zero, false),
        ["scale"] = ((s, _) => s.Panel.Transform.LocalScale = new Vector3(0.5f, 0.75f, 1f), false),
        ["rotate"] = ((s, _) => s.Box.Transform.LocalEulerAngles = new Vector3(0, 0, 30), false),
        ["reparent"] = ((s, _) => s.Box.Transform.SetParent(s.Row.Transform, worldPositionStays: false), false),
        ["deactivate"] = ((s, _) => s.Box.SetActive(false), false),
        ["moved while hidden, then shown"] = ((s, h) =>
        {
            // The read while the panel is hidden makes the UI lay out without the box; the size
            // set after it must still show once the panel is back.
            s.Panel.SetActive(false);
            Assert.Null(h.Runtime.Ui.ScreenRectOf(s.Box));
            RectOf(s.Box).SizeDelta = new Vector2(10, 10);
            s.Panel.SetActive(true);
        }, false),
        ["sibling order"] = ((s, _) => s.Box.Transform.SetAsLastSibling(), false),
        ["group alpha"] = ((s, _) => s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.4f, false),
        ["canvas order"] = ((s, _) => s.Top.SortingOrder = -1, false),
        ["canvas switched off"] = ((s, _) => s.Top.Enabled = false, false),
        ["nested canvas stops sorting on its own"] = ((s, _) => s.Nested.OverrideSorting = false, false),
        ["nested canvas's parent moves"] = ((s, _) => RectOf(s.Panel).AnchoredPosition = new Vector2(80, 0), false),
        ["screen resized"] = ((_, h) => h.Runtime.Options.Device.ScreenSize = new Vector2(540, 1200), false),
        ["created"] = ((s, _) => Scene.Rect(s.Panel, "new", new Vector2(-200, 300), new Vector2(50, 50)), false),
        ["instantiated"] = ((s, _) => GameObject.Instantiate(s.Box, s.Row.Transform), false),
        ["rect added to a plain child"] = ((s, _) => s.Plain.AddComponent<RectTransform>().SizeDelta = new Vector2(30, 30), false),
        ["destroyed"] = ((s, _) => GameObject.Destroy(s.Box), true),
        ["rect destroyed"] = ((s, _) => GameObject.Destroy(RectOf(s.Box)), true),
        ["row child added"] = ((s, _) => Scene.Rect(s.Row, "r1", Vector2.Zero, new Vector2(150, 100)), true),
    };

    /// <summary>
    /// MemberData needs a public static member. Passing only the names gives each edit a test case
    /// of its own and keeps the delegates out of the theory data.
    /// </summary>
    public static TheoryData<string> EditNames => [.. Edits.Keys];

    [Theory]
    [MemberData(nameof(EditNames))]
    public void KeptLayout_ShowsTheChange_InTheNextRead_AsAFreshLayoutDoes(string edit)
    {
        var scene = new Scene();
        _host.Step();
        UiSystem ui = _host.Runtime.Ui;
        // This read fills the kept layout that the edit must then make stale.
        List<UiElement> before = ui.Layout();
        Assert.Equal(ui.LayoutFromScratch(), before);

        (Action<Scene, HeadlessHost> apply, bool frame) = Edits[edit];
        apply(scene, _host);
        if (frame)
        {
            _host.Step();
        }

        List<UiElement> fresh = ui.LayoutFromScratch();
        // An edit that left the layout as it was would pass the next check without showing
        // anything. A new entry in Edits must therefore change something that UiElement compares,
        // as the group's alpha does.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, ui.Layout());
        // the point queries read the same kept layout
        foreach (UiElement e in fresh)
        {
            Assert.Equal(e.ScreenRect, ui.ScreenRectOf(e.Object));
        }
        // An object under no canvas has no screen rectangle.
        Assert.Null(ui.ScreenRectOf(new GameObject("nowhere")));
    }

    // read between every edit, so that the kept layout is laid out in part again (not whole) as the needle moves
    [Fact]
    public void MovingOneElementAFrame_KeepsEveryOtherElementAndTheHitTest()
    {
        var scene = new Scene();
        UiSystem ui = _host.Runtime.Ui;
        RectTransform box = RectOf(scene.Box);
        for (int i = 0; i < 30; i++)
        {
            // The height of -450 keeps the box clear of its neighbours: it spans 560 to 660 up the
            // screen, above the row, which ends at 320, and below the nested holder, which starts
            // at 710.
            box.AnchoredPosition = new Vector2(-300 + (20 * i), -450);
            _host.Step();
            Assert.Equal(ui.LayoutFromScratch(), ui.Elements);
            Rect r = ui.ScreenRectOf(scene.Box)!.Value;
            // The panel's centre is at x = 540, so the box centre runs from 240 to 820. The inner
            // box lies over that point as a child of the box, so it takes the hit.
            Assert.Equal(-300 + (20 * i) + 540f, r.Center.X, 3);
            Assert.Same(scene.Box.Transform.GetChild(0).GameObject, ui.HitTest(r.Center).Hit);
        }
    }

    /// <summary>One random edit: what, on which object (an index into the live ones), with which numbers.</summary>
    private static readonly Gen<(int Op, int Target, int Other, int Value)> Op =
        Gen.Select(Gen.Int[0, 17], Gen.Int[0, 999], Gen.Int[0, 999], Gen.Int[-4, 4]);

    [Fact]
    public void RandomEdits_KeepTheKeptLayoutEqualToAFreshOne()
    {
        // The run is held to one thread because engine state is static, where CsCheck would
        // otherwise spread the samples over several. Each sample builds its own host and scene, so
        // edits do not carry over to the next.
        Op.Array[1, 40].Sample(ops =>
        {
            using var host = new HeadlessHost(new HeadlessOptions());
            var scene = new Scene();
            host.Step();
            UiSystem ui = host.Runtime.Ui;
            List<GameObject> live = [.. Tree(scene.Main.GameObject), .. Tree(scene.Top.GameObject)];
            Canvas[] canvases = [scene.Main, scene.Top, scene.Nested];
            int made = 0;
            foreach ((int op, int target, int other, int v) in ops)
            {
                // The modulo turns the drawn number into a live object. The list cannot run empty:
                // the roots of the tree are canvas objects, which the destroy case spares.
                GameObject o = live[target % live.Count];
                RectTransform? rt = o.GetComponent<RectTransform>();
                // With v from -4 to 4, v + 4 is 0 to 8 and (v + 4) / 8 covers 0 to 1. An edit
                // whose guard fails, such as a move on an object without a rect, goes to default
                // and becomes a read, as does 17, which has no case.
                switch (op)
                {
                    case 0 when rt is not null: rt.AnchoredPosition += new Vector2(25 * v, -15 * v); break;
                    case 1 when rt is not null: rt.SizeDelta = new Vector2(40 + (30 * (v + 4)), 40 + (20 * (v + 4))); break;
                    case 2 when rt is not null: rt.Pivot = new Vector2((v + 4) / 8f, 1f - ((v + 4) / 8f)); break;
                    case 3 when rt is not null: rt.AnchorMax = rt.AnchorMin + new Vector2((v + 4) / 8f, 0.25f); break;
                    case 4: o.Transform.LocalScale = new Vector3(0.25f * (v + 4), 0.5f, 1f); break;
                    case 5: o.Transform.LocalEulerAngles = new Vector3(0, 0, 15 * v); break;
                    case 6:
                        GameObject to = live[other % live.Count];
                        // Parenting an object under its own descendant would close a loop in the
                        // tree, so such a draw is skipped.
                        if (!to.Transform.IsChildOf(o.Transform))
                        {
                            o.Transform.SetParent(to.Transform, worldPositionStays: v >= 0);
                        }
                        break;
                    case 7: o.SetActive(!o.ActiveSelf); break;
                    // The index may lie past the last sibling, as 8 does among three children.
                    case 8: o.Transform.SetSiblingIndex(v + 4); break;
                    case 9: (o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>()).Alpha = (v + 4) / 8f; break;
                    case 10: canvases[other % 3].SortingOrder = 3 * v; break;
                    case 11: canvases[other % 3].Enabled ^= true; break;
                    case 12: scene.Nested.OverrideSorting ^= true; break;
                    case 13: host.Runtime.Options.Device.ScreenSize = new Vector2(540 + (90 * (v + 4)), 960 + (60 * v)); break;
                    case 14: live.Add(Scene.Rect(o, "made" + made++, new Vector2(20 * v, 10 * v), new Vector2(60, 40))); break;
                    case 15 when o.GetComponent<Canvas>() is null:
                        GameObject.Destroy(o);
                        // Destroying takes effect at the end of the frame, so the step must come
                        // before the dead objects are dropped from live; otherwise later edits
                        // would pick them.
                        host.Step();
                        live.RemoveAll(x => x.IsDestroyed);
                        break;
                    case 16: host.Step(); break;
                    default:
                        // a read in the middle: later edits then change a kept layout in part
                        Assert.Equal(ui.LayoutFromScratch(), ui.Layout());
                        break;
                }
            }
            // Checks the state after the last edit, also for samples in which no read was drawn.
            Assert.Equal(ui.LayoutFromScratch(), ui.Layout());
            // FreshHit takes the last match because the layout runs from back to front; with no
            // match the default element has a null Object, which is what a miss must give.
            Vector2 screen = host.Runtime.Options.Device.ScreenSize;
            Assert.Equal(FreshHit(ui, screen / 2f), ui.HitTest(screen / 2f).Hit);
        }, iter: 300, threads: 1);
    }

    /// <summary>
    /// Parent first, then each child's subtree in order, so the same drawn numbers pick the same
    /// objects again.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject o) => [o, .. o.Transform.Children.SelectMany(c => Tree(c.GameObject))];

    // the hit as a fresh layout has it: the top-most element under the point with an image (no group here blocks)
    private static GameObject? FreshHit(UiSystem ui, Vector2 at) =>
        ui.LayoutFromScratch().LastOrDefault(e => e.ScreenRect.Contains(at) && e.Object.GetComponent<Image>() is { RaycastTarget: true }).Object;
}
