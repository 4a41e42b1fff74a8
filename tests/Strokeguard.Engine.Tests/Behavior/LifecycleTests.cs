/*
 * Pins down when component hooks run and what activation, destruction, copying and lookup do to
 * objects, by driving a headless host one frame at a time. Most tests build objects, call Step,
 * and compare the shared list Recorder.Calls with the exact hook sequence expected. Whether an
 * assertion stands before or after a Step matters: it separates effects that happen inside a call,
 * such as Awake, from those that wait for the frame, such as Start and destruction. Recorder.Calls
 * and Log.Lines are reached through their types and not through the host, so the tests share them
 * and must not run in parallel.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Hooks, activation, destruction and instantiation.</summary>
[Collection("engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    /// <summary>
    /// xUnit builds a new instance for each test, and the field initializer runs before this body.
    /// The list is thus emptied after the host exists and before the test adds anything.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_RunInDocumentedOrder_ForTwoComponents()
    {
        var a = new GameObject("a");
        // Label is set before the component is handed over because Awake runs inside AddComponent
        // and already records the name.
        a.AddComponent(new Recorder { Label = "A" });
        a.AddComponent(new Recorder { Label = "B" });
        _host.Step();
        // Destroy only queues the object. The next step still runs Update and LateUpdate on both
        // components, then OnDisable on both, and only then OnDestroy on both.
        GameObject.Destroy(a);
        Assert.DoesNotContain("A.OnDestroy", Recorder.Calls);
        _host.Step();
        Assert.Equal(
            ["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
             "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy"],
            Recorder.Calls);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void SceneLoad_WakesEveryComponentBeforeAnyStart_AndLeavesInactiveOnesAsleep()
    {
        _host.LoadScene("TestLifecycle");
        // Loading alone gives these four entries, with no step taken. The two Start calls
        // therefore land at indexes 4 and 5 in the first frame.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], Recorder.Calls);
        _host.Step();
        // A's reference to B (declared later in the file) is set and B woke before A started
        Assert.Equal("A.Start(peer B awake=True)", Recorder.Calls[4]);
        Assert.Equal("B.Start", Recorder.Calls[5]);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("H.", StringComparison.Ordinal));

        GameObject hidden = _host.Runtime.Scenes.AllObjects().Single(o => o.Name == "Hidden");
        Recorder.Calls.Clear();
        // An object that was inactive at load gets its first Awake and OnEnable inside SetActive,
        // while Start still waits for the next step.
        hidden.SetActive(true);
        Assert.Equal(["H.Awake", "H.OnEnable"], Recorder.Calls);
        _host.Step();
        Assert.Equal("H.Start", Recorder.Calls[2]);
    }

    [Fact]
    public void Deactivation_RunsOnDisable_StopsSequences_AndReactivationDoesNotWakeAgain()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var rec = (Recorder)child.AddComponent(new Recorder { Label = "C" });
        var looper = child.AddComponent<Looper>();
        _host.Step();
        Coroutine run = looper.StartCoroutine(looper.Count());
        _host.Step(3);
        // Drops the wake, start and frame entries, so that the comparisons below see only what
        // switching the parent causes.
        Recorder.Calls.Clear();

        // Only the parent's own flag changes. The child keeps ActiveSelf true but is no longer
        // active in the hierarchy, and that alone is enough to disable its components and end its
        // coroutine.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["C.OnDisable"], Recorder.Calls);
        Assert.True(run.IsDone);
        int ticks = looper.Ticks;
        _host.Step(3);
        Assert.Equal(ticks, looper.Ticks);
        Assert.Null(GameObject.Find("c"));
        // The component still exists, but the type search skips it unless inactive objects are
        // asked for.
        Assert.NotNull(GameObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<Recorder>());

        parent.SetActive(true);
        _host.Step();
        Assert.Equal(["C.OnDisable", "C.OnEnable"], Recorder.Calls);

        // Toggling Enabled on an active object fires OnDisable and OnEnable at once, so no step is
        // needed before the check.
        rec.Enabled = false;
        rec.Enabled = true;
        Assert.Equal(["C.OnDisable", "C.OnEnable", "C.OnDisable", "C.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Reparenting_UnderOrOutFromAnInactiveParent_SwitchesTheObjectOffOrOn()
    {
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        var stage = new GameObject("stage");
        GameObject template = Resources.Load<GameObject>("Test/Crate")!;
        // The copy is created under an inactive parent, so neither Instantiate, AddComponent nor a
        // whole frame may wake its component.
        GameObject copy = GameObject.Instantiate(template, shelf.Transform);
        copy.AddComponent(new Recorder { Label = "C" });
        _host.Step();
        Assert.Empty(Recorder.Calls);

        // Moving under an active parent acts like activation: the delayed Awake and OnEnable run
        // inside SetParent, and Start follows in the next frame. Moving back later gives OnDisable
        // only.
        copy.Transform.SetParent(stage.Transform);
        Assert.Equal(["C.Awake", "C.OnEnable"], Recorder.Calls);
        _host.Step();
        Assert.Equal("C.Start", Recorder.Calls[2]);

        Recorder.Calls.Clear();
        copy.Transform.SetParent(shelf.Transform);
        Assert.Equal(["C.OnDisable"], Recorder.Calls);
        _host.Step();
        Assert.Equal(["C.OnDisable"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_ForTheWholeSubtree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("kid") { Tag = "Enemy" };
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { Label = "K" });
        _host.Step();

        GameObject.Destroy(parent);
        // A second request in the same frame must not run the hooks twice; the count of
        // K.OnDestroy below stays at 1.
        GameObject.Destroy(parent);
        Assert.False(child.IsDestroyed);
        // Until the frame ends, the doomed child can still be found by its tag.
        Assert.Same(child, GameObject.FindWithTag("Enemy"));
        _host.Step();
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "K.OnDestroy"));
        Assert.DoesNotContain(parent, _host.Runtime.Scenes.SceneRoots);
    }

    [Fact]
    public void DestroyComponent_RemovesOnlyThatComponent()
    {
        var o = new GameObject("o");
        var rec = (Recorder)o.AddComponent(new Recorder { Label = "R" });
        o.AddComponent<Mover>();
        _host.Step();
        // The component stays attached until the next step ends, so it gets a second Update and
        // LateUpdate before OnDisable and OnDestroy. The object and its Mover remain.
        GameObject.Destroy(rec);
        Assert.Same(rec, o.GetComponent<Recorder>());
        _host.Step();
        Assert.Null(o.GetComponent<Recorder>());
        Assert.NotNull(o.GetComponent<Mover>());
        Assert.False(o.IsDestroyed);
        Assert.Equal(["R.Awake", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate", "R.Update", "R.LateUpdate", "R.OnDisable", "R.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void AddComponent_DuringFrame_WakesAtOnce_AndStartsInTimeForThatFramesLateUpdate()
    {
        var o = new GameObject("o");
        o.AddComponent<Spawner>();
        // "late.Awake" and "late.OnEnable" come before "spawned", so both ran before the spawner
        // recorded its own entry. The new component then gets Start and LateUpdate in this frame,
        // but its first Update only in the next.
        _host.Step();
        // drawn as set up in the frame that made it
        Assert.Equal(["late.Awake", "late.OnEnable", "spawned", "late.Start", "late.LateUpdate"], Recorder.Calls);
        _host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable", "spawned", "late.Start", "late.LateUpdate", "late.Update", "late.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void FailingHooks_AreLogged_AndOtherComponentsStillRun()
    {
        var o = new GameObject("o");
        o.AddComponent<Thrower>();
        o.AddComponent<Mover>();
        // Two frames move the object to X = 2 although its neighbour throws. The two "update
        // fails" lines show that a component keeps getting Update after its Awake, Start and an
        // earlier Update have thrown.
        _host.Step(2);
        Assert.Equal(2f, o.Transform.Position.X);
        Assert.Contains(Log.Lines, l => l.Contains("awake fails", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("start fails", StringComparison.Ordinal));
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("update fails", StringComparison.Ordinal)));
    }

    [Fact]
    public void Instantiate_CopiesTemplateUnderParent_WithReferencesInsideTheCopy()
    {
        GameObject template = Resources.Load<GameObject>("Test/Probe")!;
        var outside = new GameObject("outside");
        // This reference points outside the template's tree, so the copy must keep the same
        // target. References to objects inside the tree are redirected to their counterparts in
        // the copy.
        template.GetComponent<CloneProbe>()!.Outside = outside;
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 10);

        // The position is in world space: with the parent at (0, 0, 10) the copy still ends up at
        // (3, 0, 0). Inner keeps its offset of 2 on Y and lands at (3, 2, 0).
        GameObject copy = GameObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity, parent.Transform);
        GameObject inner = copy.Transform.Find("Inner")!.GameObject;
        var probe = copy.GetComponent<CloneProbe>()!;
        CloneProbe source = template.GetComponent<CloneProbe>()!;

        Assert.Equal("Probe(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(3, 2, 0), inner.Transform.Position);
        Assert.Same(inner, probe.Inner);
        Assert.Same(inner.Transform, probe.InnerTransform);
        Assert.Same(inner.GetComponent<CloneProbe>(), probe.InnerProbe);
        Assert.Same(outside, probe.Outside);
        // The template's list also names its own root, which becomes the copy's root here. Order
        // is kept, and the list and the array are new objects, so editing one side leaves the
        // other alone.
        Assert.Equal([inner, copy], probe.Items);
        Assert.NotSame(source.Items, probe.Items);
        Assert.Equal([inner], probe.ItemArray);
        Assert.NotSame(source.ItemArray, probe.ItemArray);
        Assert.Equal(5, probe.Number);
        // Redirection reaches into plain objects held in a list: the entry itself is duplicated,
        // its At points to the copied child, and its Wait value is carried over.
        Assert.Same(inner.Transform, Assert.Single(probe.Points).At);
        Assert.NotSame(source.Points[0], probe.Points[0]);
        Assert.Equal(2f, probe.Points[0].Wait);
        // One pair of entries, recorded inside Instantiate without a step, comes from the copy
        // alone.
        Assert.Equal(["T.Awake", "T.OnEnable"], Recorder.Calls);

        // a material and an event belong to each copy; the event calls the copy's own objects
        probe.Look.Color = Color.Black;
        Assert.Equal(new Color(1, 0, 0), source.Look.Color);
        probe.Clicked.Invoke();
        Assert.Equal(1, inner.GetComponent<CloneProbe>()!.Calls);
        Assert.Equal(0, source.Inner!.GetComponent<CloneProbe>()!.Calls);

        // the template itself never wakes and stays out of the scene
        Assert.True(template.IsTemplate);
        Assert.Null(GameObject.Find("Probe"));
        Assert.Same(copy, GameObject.Find("Probe(Clone)"));
    }

    [Fact]
    public void Instantiate_OfLiveObject_GivesPerInstanceStateAFreshStart()
    {
        var o = new GameObject("live");
        var probe = o.AddComponent<CloneProbe>();
        // Moves each field away from its starting value, for example Seen from [1] to [1, 2] and
        // Counter from 7 to 99, so a copy that took over live state would show up below.
        probe.Seen.Add(2);
        probe.Counter = 99;
        probe.Cache.Add("extra");
        probe.Named["self"] = o;
        probe.Poked += () => { };
        _host.Step();

        GameObject copy = GameObject.Instantiate(o);
        var cp = copy.GetComponent<CloneProbe>()!;
        // [NonSerialized] fields get the values a new component starts with, not null
        Assert.Equal([1], cp.Seen);
        Assert.Equal(7, cp.Counter);
        Assert.Equal(["start"], cp.Cache);
        // a dictionary by name is settings data: copied, its references pointing into the copy
        Assert.Same(copy, cp.Named["self"]);
        Assert.NotSame(probe.Named, cp.Named);
        Assert.False(cp.HasPokeListener);
        Assert.Equal([1, 2], probe.Seen);
        Assert.Equal(2, probe.Cache.Count);
        // With no parent given, the copy becomes a scene root even though its source is a live
        // object.
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, _host.Runtime.Scenes.SceneRoots);
    }

    [Fact]
    public void Instantiate_CopiesOwnTheirFreshState_AsNewComponentsWouldHaveIt()
    {
        var o = new GameObject("live");
        o.AddComponent<CloneProbe>();
        var a = GameObject.Instantiate(o).GetComponent<CloneProbe>()!;
        var b = GameObject.Instantiate(o).GetComponent<CloneProbe>()!;

        // the defaults are read once per type: no copy may share a collection with another
        a.Seen.Add(5);
        a.Cache.Add("a");
        a.Tally["a"] = 1;
        a.Undo.Push(3);
        Assert.Equal([1], b.Seen);
        Assert.Equal(["start"], b.Cache);
        Assert.Empty(b.Tally);
        // A stack enumerates from the top, so [2, 1] means 2 is on top. Refilling a new stack in
        // that order would turn it into [1, 2], which this check would catch.
        Assert.Equal([2, 1], b.Undo);
        Assert.Equal(3, a.Undo.Peek());
        // a default collection keeps its comparer
        b.Tally["KEY"] = 2;
        Assert.Equal(2, b.Tally["key"]);
        Assert.Equal(7, b.Counter);
    }

    [Fact]
    public void Instantiate_OfAnimatorObject_DoesNotShareTriggersWithTheSource()
    {
        var o = new GameObject("anim");
        var anim = o.AddComponent<Animator>();
        // The trigger is set before copying, so the copy must begin without it. Setting "Run" on
        // the copy afterwards tests the other direction.
        anim.SetTrigger("Jump");
        GameObject copy = GameObject.Instantiate(o);
        var ca = copy.GetComponent<Animator>()!;
        Assert.True(anim.IsTriggerSet("Jump"));
        Assert.False(ca.IsTriggerSet("Jump"));
        ca.SetTrigger("Run");
        Assert.False(anim.IsTriggerSet("Run"));
    }

    [Fact]
    public void Find_ByNameTagAndType_SeesOnlyActiveObjects_InSceneOrder()
    {
        var a = new GameObject("same") { Tag = "Enemy" };
        var b = new GameObject("same") { Tag = "Enemy" };
        var c = new GameObject("other") { Tag = "Enemy" };
        a.AddComponent<Mover>();
        c.AddComponent<Mover>();
        // Deactivating this object hides it from the name, tag and default type searches; only
        // includeInactive still counts its Mover, giving 2 instead of 1.
        c.SetActive(false);
        Assert.Same(a, GameObject.Find("same"));
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(a, GameObject.FindWithTag("Enemy"));
        Assert.Null(GameObject.Find("other"));
        Assert.Single(GameObject.FindObjectsOfType<Mover>());
        Assert.Equal(2, GameObject.FindObjectsOfType<Mover>(includeInactive: true).Length);
        // The object itself stays active, but a disabled component is skipped as well. With the
        // other Mover on an inactive object, nothing is left to find.
        a.GetComponent<Mover>()!.Enabled = false;
        Assert.Null(GameObject.FindObjectOfType<Mover>());
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nothing"));
    }

    [Fact]
    public void Destroy_OfALoadedTemplate_IsRefused_SoLaterCopiesStillWork()
    {
        GameObject template = Resources.Load<GameObject>("Test/Crate")!;
        GameObject.Destroy(template);
        // Destruction takes effect at the end of a frame, so the refusal is only proven once a
        // step has passed.
        _host.Step();
        Assert.False(template.IsDestroyed);
        Assert.Contains(Log.Lines, l => l.Contains("cannot be destroyed", StringComparison.Ordinal));
        Assert.NotNull(GameObject.Instantiate(Resources.Load<GameObject>("Test/Crate")!));
    }

    [Fact]
    public void AppFocusAndPause_ReachStartedComponents()
    {
        var w = new GameObject("w").AddComponent<AppWatcher>();
        // The component has to be started before it receives these messages. They are then
        // delivered inside the Send calls, in call order, with no further step.
        _host.Step();
        _host.Runtime.SendApplicationPause(true);
        _host.Runtime.SendApplicationFocus(false);
        _host.Runtime.SendApplicationPause(false);
        Assert.Equal(["pause True", "focus False", "pause False"], w.Seen);
    }

    /// <summary>
    /// Only absolute http and https addresses may pass. "example.org/page" is refused for lack of a
    /// scheme instead of being completed to a web address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms.html", true)]
    [InlineData("http://example.org/?q=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org/page", false)]
    [InlineData("", false)]
    public void OpenURL_PassesOnlyWebPagesToTheBrowser(string url, bool opened)
    {
        var seen = new List<string>();
        Application.UrlOpened += seen.Add;
        Application.OpenURL(url);
        Assert.Equal(opened, seen.Count == 1);
        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
        // An accepted address must leave no refusal line at all, so this check relies on the log
        // holding none from earlier cases.
        Assert.Equal(!opened, Log.Lines.Any(l => l.StartsWith("URL refused", StringComparison.Ordinal)));
    }
}
