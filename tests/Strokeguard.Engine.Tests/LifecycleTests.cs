/*
 * Checks the order in which component hooks run and the rotation conventions of a transform.
 * Recorder components write their hook calls to one static list, HeadlessHost advances the frames,
 * and the test compares the whole list at the end. xUnit creates the test class anew for each
 * test, so every test starts with its own host and an emptied list.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so the calls of several components land in one list and their relative order can be
    /// checked.
    /// </summary>
    public static List<string> Calls { get; } = [];

    public string Label { get; set; } = "";

    protected internal override void Awake() => Calls.Add($"{Label}.Awake");

    protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");

    protected internal override void Start() => Calls.Add($"{Label}.Start");

    protected internal override void Update()
    {
        // Updates are logged for the first two frames only, which keeps the expected list short.
        if (Time.FrameCount <= 2)
        {
            Calls.Add($"{Label}.Update");
        }
    }

    protected internal override void LateUpdate()
    {
        if (Time.FrameCount <= 2)
        {
            Calls.Add($"{Label}.LateUpdate");
        }
    }

    protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");

    protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
}

[Collection("engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_RunInDocumentedOrder_ForTwoComponents()
    {
        var a = new GameObject("a");
        a.AddComponent(new Recorder { Label = "A" });
        a.AddComponent(new Recorder { Label = "B" });
        _host.Step();
        // Destruction is deferred: the object still gets Update and LateUpdate in the next step,
        // and only then OnDisable and OnDestroy.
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
    public void Transform_LeftHandedYawAndLookAt()
    {
        var o = new GameObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of +90 degrees turns forward from +Z to +X.
        Assert.Equal(1f, o.Transform.Forward.X, 4);
        o.Transform.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(o.Transform.Forward.Y < 0, "positive pitch looks down");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target is 10 units away along -Z at the same height, so forward becomes (0, 0, -1),
        // a yaw of 180.
        o.Transform.LookAt(new Vector3(1, 2, -7));
        Assert.Equal(-1f, o.Transform.Forward.Z, 4);
        Assert.Equal(180f, o.Transform.EulerAngles.Y, 3);
    }
}
