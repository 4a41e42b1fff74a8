/*
 * Runs small rigid-body scenes through a headless host and checks where bodies end up, how fast
 * they move and whether they sleep. Each test builds its objects, lets the host step the
 * simulation, then reads poses, velocities, raycasts or logged contacts. Objects are made through
 * PhysicsKit or as plain GameObjects without naming a host, and Physics and Time are read
 * statically, so the host has to exist first and scenes must not overlap in time. Changes to a
 * body are usually followed by at least one step before the result is read.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the tests
/// reach engine state through statics such as Physics.Raycast and GameObject.Find.
/// </summary>
[Collection("engine")]
public sealed class PhysicsBodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test gets its own host and
    /// Dispose ends it before the next one starts.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void FallingBoxes_LandAndRest_OnStaticGround()
    {
        HitLog groundLog = PhysicsKit.Ground().AddComponent<HitLog>();
        GameObject a = PhysicsKit.Box("a", new Vector3(0, 3, 0), mass: 1);
        GameObject b = PhysicsKit.Box("b", new Vector3(0, 5, 0), mass: 1);
        GameObject c = PhysicsKit.Box("c", new Vector3(3, 2, 1), new Vector3(2, 0.5f, 1), mass: 4);
        _host.RunFor(0.3f);
        Assert.True(b.Transform.Position.Y < 5f - 0.2f, "falls under gravity");
        _host.RunFor(5f);
        // With the ground's top at y = 0, a unit box rests at its half height 0.5, b on top of a
        // at 1 + 0.5, and c, only 0.5 high, at 0.25.
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Equal(1.5f, b.Transform.Position.Y, 1);
        Assert.Equal(0.25f, c.Transform.Position.Y, 1);
        Assert.True(a.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping, "a box at rest falls asleep");
        // asleep on the ground is still touching it; b rests on a, not on the ground
        Assert.Equal(["enter a", "enter c"], groundLog.Events.Order());
    }

    /// <summary>
    /// Takes one body through both states: held at y = 2 while kinematic, then falling to its half
    /// height once dynamic. The single enter at the end shows that contacts are reported after the
    /// switch.
    /// </summary>
    [Fact]
    public void KinematicBody_MadeDynamic_StartsFallingAndColliding()
    {
        GameObject ground = PhysicsKit.Ground();
        HitLog groundLog = ground.AddComponent<HitLog>();
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 2, 0), mass: 1);
        Rigidbody rb = box.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        _host.RunFor(1f);
        Assert.Equal(2f, box.Transform.Position.Y, 3);
        // A downward velocity on a kinematic body must not move it. At 5 units a second, ten steps
        // of 1/60 s would otherwise take it about 0.83 down.
        rb.Velocity = new Vector3(0, -5, 0);
        _host.Step(10);
        Assert.Equal(2f, box.Transform.Position.Y, 3);
        rb.IsKinematic = false;
        _host.RunFor(2f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.Equal(["enter box"], groundLog.Events);
    }

    /// <summary>
    /// Shoves a long compound off centre and checks that only the free axes react: it may slide in
    /// x and z and turn about y, but not rise, sink or tip.
    /// </summary>
    [Fact]
    public void Constraint84_KeepsAShovedCompoundFlatAndLevel()
    {
        PhysicsKit.Ground();
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0, 0.7f, 0), pieces: 12, spacing: 0.5f, mass: 0.6f,
            constraints: (RigidbodyConstraints)84, pieceSize: new Vector3(0.5f, 0.4f, 0.4f));
        // Spells out the cast: 84 is 4 + 16 + 64, and the named flags must combine to the same
        // value.
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ,
            stroke.GetComponent<Rigidbody>()!.Constraints);
        // three pushers, one a step behind so that the stroke also turns about y
        var pushers = new List<Rigidbody>();
        // The third pusher starts 1 unit further back, so at 4 units a second it arrives about a
        // quarter of a second late, and the early push on the +x side alone turns the stroke.
        foreach ((float x, float z) in new[] { (2.2f, -1.5f), (1.4f, -1.5f), (-2.2f, -2.5f) })
        {
            GameObject p = PhysicsKit.Box("pusher", new Vector3(x, 0.5f, z), new Vector3(0.6f, 1f, 0.6f), mass: 3);
            Rigidbody rb = p.GetComponent<Rigidbody>()!;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            pushers.Add(rb);
        }
        _host.Step();
        for (int i = 0; i < 120; i++)
        {
            foreach (Rigidbody rb in pushers)
            {
                // Set again before each step, as hitting the stroke would slow the pusher. Y is
                // passed through so that gravity and ground contact still decide it.
                rb.Velocity = new Vector3(0, rb.Velocity.Y, 4);
            }
            _host.Step();
        }
        Transform t = stroke.Transform;
        Assert.True(t.Position.Z > 2f, $"shoved forward, now at {t.Position}");
        float yaw = MathUtil.ToEuler(t.Rotation).Y;
        // Yaw is read as an angle from 0 to 360, so a small turn the other way shows up near 360.
        // Both ends are cut off to demand at least 2 degrees in either direction.
        Assert.True(yaw is > 2f and < 358f, $"turned about y: {yaw}");
        Assert.Equal(0.7f, t.Position.Y, 4);
        // Height alone would miss a tilt. Up must stay vertical and Right and Forward horizontal,
        // to four decimals, after two seconds of pushing.
        Vector3 up = t.Up;
        Assert.Equal(1f, up.Y, 4);
        Assert.Equal(0f, t.Right.Y, 4);
        Assert.Equal(0f, t.Forward.Y, 4);
    }

    /// <summary>
    /// Colliders under a parent without a Rigidbody count as static; adding the body must gather
    /// them, and any collider added later, into one moving compound.
    /// </summary>
    [Fact]
    public void PiecesAddedWhileStatic_BecomeOneCompound_WhenTheBodyArrives()
    {
        PhysicsKit.Ground();
        var stroke = new GameObject("stroke");
        stroke.Transform.Position = new Vector3(0, 1.5f, 0);
        _host.Step();
        for (int i = 0; i < 4; i++)
        {
            // drawn one piece a frame, static until lift-off
            var p = new GameObject($"piece{i}");
            p.Transform.SetParent(stroke.Transform, worldPositionStays: false);
            p.Transform.LocalPosition = new Vector3(i, 0, 0);
            p.AddComponent(new BoxCollider { Size = new Vector3(1, 0.4f, 0.4f) });
            _host.Step();
        }
        // The ray falls on x = 3, where the last piece lies. It must already be hittable, with no
        // Rigidbody behind it.
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out RaycastHit h));
        Assert.Equal("piece3", h.GameObject.Name);
        Assert.Null(h.Rigidbody);
        var rb = (Rigidbody)stroke.AddComponent(new Rigidbody { Mass = 0.4f });
        // Added after the body but before the next step, to cover a child that joins a parent
        // which already has its Rigidbody.
        var late = new GameObject("late");
        late.Transform.SetParent(stroke.Transform, worldPositionStays: false);
        late.Transform.LocalPosition = new Vector3(-1, 0, 0);
        late.AddComponent(new BoxCollider { Size = new Vector3(1, 0.4f, 0.4f) });
        _host.RunFor(2f);
        // the whole stroke fell as one piece and rests level on the ground
        Assert.Equal(0.2f, stroke.Transform.Position.Y, 1);
        Assert.Equal(1f, stroke.Transform.Up.Y, 2);
        // The late piece must have come down with the rest: its centre is at 0.2 and its half
        // height is 0.2, so the ray meets its top at 0.4. The hit names the child object but the
        // parent's body.
        Assert.True(Physics.Raycast(new Vector3(-1, 5, 0), -Vector3.UnitY, out h));
        Assert.Equal("late", h.GameObject.Name);
        Assert.Same(rb, h.Rigidbody);
        Assert.Equal(0.4f, h.Point.Y, 1);
        // One body for the ground and one for the stroke. A leftover static body from any of the
        // five pieces would raise the count.
        Assert.Equal(2, _host.Runtime.Physics.WorldBodyCount);
    }

    /// <summary>
    /// Expected speed along x after one second. Force: 2 / 2 = 1 a second, for one second.
    /// Acceleration: 2, mass ignored. Impulse: 2 / 2 = 1. VelocityChange: 2, mass ignored.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // force or acceleration of 2 for one second; impulse or velocity change of 2 at once, on a body of mass 2
        { ForceMode.Force, 1f },
        { ForceMode.Acceleration, 2f },
        { ForceMode.Impulse, 1f },
        { ForceMode.VelocityChange, 2f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void AddForce_ModesGiveTheirVelocity(ForceMode mode, float expected)
    {
        Rigidbody rb = PhysicsKit.FloatingBox(2);
        GameObject box = rb.GameObject;
        _host.Step();
        bool continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        for (int i = 0; i < 60; i++)
        {
            // Force and acceleration act for one step per call, so they are added in each of the
            // 60 steps. The other two change the velocity at once, and repeating them would give
            // 60 times the result.
            if (continuous || i == 0)
            {
                rb.AddForce(new Vector3(2, 0, 0), mode);
            }
            _host.Step();
        }
        Assert.Equal(expected, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void ConstantForce_AndTorque_ActEveryStep()
    {
        Rigidbody rb = PhysicsKit.FloatingBox(2);
        GameObject box = rb.GameObject;
        rb.AngularDrag = 0f;
        // Set once and never repeated, unlike AddForce: 2 / mass 2 over one second must still give
        // a speed of 1.
        rb.ConstantForce = new Vector3(0, 0, 2);
        _host.RunFor(1f);
        Assert.Equal(1f, rb.Velocity.Z, 1);
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        // Read back without a step in between, so the velocity change has to be visible
        // immediately. It also ignores the inertia: 3 asked, 3 given.
        Assert.Equal(3f, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_PerSecond_SlowsTheSameWhateverTheStep()
    {
        Rigidbody rb = PhysicsKit.FloatingBox(1);
        GameObject box = rb.GameObject;
        rb.Drag = 2f;
        _host.Step();
        rb.Velocity = new Vector3(10, 0, 0);
        _host.RunFor(1f);
        // about 10 e^-2
        Assert.InRange(rb.Velocity.X, 1.2f, 1.6f);
        // The expected damping follows from 2 / 120 = 1/60, and (1/60) / (1 + 1/60) = 1/61. A step
        // thus keeps 60/61 of the speed, and 120 such steps turn 10 into about 1.38, close to the
        // exact 1.35.
        Assert.Equal(1f / 61f, PhysicsWorld.DragToDamping(2f, 1f / 120f), 4);
    }

    [Fact]
    public void KinematicMovePosition_PushesADynamicBody()
    {
        PhysicsKit.Ground();
        GameObject pusher = PhysicsKit.Box("pusher", new Vector3(-2, 0.5f, 0), mass: 1);
        Rigidbody k = pusher.GetComponent<Rigidbody>()!;
        k.IsKinematic = true;
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), mass: 1);
        _host.Step();
        for (int i = 1; i <= 60; i++)
        {
            // Moves 0.05 per step, so i = 60 ends at x = 1. The pusher's front face is then at
            // 1.5, which puts a pushed unit box at 2 or beyond.
            k.MovePosition(new Vector3(-2 + (i * 0.05f), 0.5f, 0));
            _host.Step();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        Assert.True(box.Transform.Position.X > 1.9f, $"pushed to {box.Transform.Position.X}");
        k.MoveRotation(MathUtil.FromEuler(0, 30, 0));
        _host.Step();
        Assert.Equal(30f, pusher.Transform.EulerAngles.Y, 1);
        // A turn made through MoveRotation must not leave a spin on the body once the step is
        // done.
        Assert.Equal(Vector3.Zero, k.AngularVelocity);
    }

    [Fact]
    public void DirectTransformWrite_TeleportsTheBody_KeepingItsVelocity()
    {
        Rigidbody rb = PhysicsKit.FloatingBox(1);
        GameObject box = rb.GameObject;
        _host.Step();
        rb.Velocity = new Vector3(1, 0, 0);
        _host.Step();
        // Written to the Transform, not the body. The next step has to take it over as the new
        // pose without clearing the velocity: 10 + 1 unit in one second = 11.
        box.Transform.Position = new Vector3(10, 5, 0);
        _host.RunFor(1f);
        Assert.Equal(11f, box.Transform.Position.X, 1);
        // Checks that the collision shape moved too, and not just the Transform.
        Assert.True(Physics.Raycast(new Vector3(box.Transform.Position.X, 10, 0), -Vector3.UnitY, out RaycastHit h));
        Assert.Same(rb, h.Rigidbody);
    }

    [Fact]
    public void DrawPose_Interpolates_BetweenTheLastTwoSteps()
    {
        Rigidbody rb = PhysicsKit.FloatingBox(1);
        GameObject box = rb.GameObject;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        _host.Step();
        rb.Velocity = new Vector3(6, 0, 0);
        _host.Step();
        // one and a half steps: one step taken, half of one waiting
        _host.Step(1, 1.5f / 60f);
        float x = box.Transform.Position.X;
        Assert.Equal(0.5f, Time.InterpolationAlpha, 3);
        Assert.Equal(x - 0.05f, rb.DrawPose.Position.X, 3);
        rb.Interpolation = RigidbodyInterpolation.None;
        Assert.Equal(x, rb.DrawPose.Position.X, 5);
    }

    public static TheoryData<bool, bool> Drifts => new()
    {
        // compound axis-locked stroke, still moving after three seconds
        { true, true },
        { false, false },
    };

    /// <summary>
    /// Both bodies drift at 0.05 a second, so three seconds give 0.15 if they never sleep. The
    /// limit of 0.14 leaves room for about 0.2 s of lost motion, while the single box must fall
    /// asleep before reaching it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drifts))]
    public void SlowDrift_KeepsACompoundAwake_ButASingleBodySleeps(bool stroke, bool movingAfter)
    {
        PhysicsKit.Ground();
        GameObject o = stroke
            ? PhysicsKit.Compound("stroke", new Vector3(0, 0.7f, 0), pieces: 10, constraints: (RigidbodyConstraints)84)
            : PhysicsKit.Box("box", new Vector3(0, 3, 0), mass: 1);
        Rigidbody rb = o.GetComponent<Rigidbody>()!;
        // The box floats at y = 3 without gravity, so that nothing but sleeping can stop it. The
        // stroke can keep gravity because its y position is frozen.
        rb.UseGravity = stroke;
        _host.Step();
        rb.Velocity = new Vector3(0, 0, 0.05f);
        _host.RunFor(3f);
        Assert.Equal(!movingAfter, rb.IsSleeping);
        Assert.Equal(movingAfter, o.Transform.Position.Z > 0.14f);
    }

    public static TheoryData<CollisionDetectionMode, bool> Tunnels => new()
    {
        { CollisionDetectionMode.Discrete, true },
        { CollisionDetectionMode.Continuous, false },
    };

    /// <summary>
    /// At 120 units a second the ball covers 2 units per 1/60 s, against a wall 0.1 thick. Ten
    /// steps are ample to get past x = 0 unless the wall stops it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tunnels))]
    public void FastSmallBall_TunnelsAThinWall_OnlyWithoutContinuousCollision(CollisionDetectionMode mode, bool passes)
    {
        PhysicsKit.Box("wall", new Vector3(0, 1, 0), new Vector3(0.1f, 3, 3));
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(-3, 1, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.1f });
        var rb = (Rigidbody)ball.AddComponent(new Rigidbody { Mass = 0.5f, UseGravity = false, CollisionDetection = mode });
        // set at once, as a cannon does with the ball it has just made
        rb.Velocity = new Vector3(120, 0, 0);
        // No step has run since the body was added, so a velocity set this early must be kept and
        // readable before the simulation has seen the body.
        Assert.Equal(120f, rb.Velocity.X);
        _host.Step(10);
        Assert.Equal(passes, ball.Transform.Position.X > 0f);
    }

    [Fact]
    public void SceneSettings_GiveTheWorldItsGravity()
    {
        // A unique folder keeps parallel or aborted runs from meeting each other's scene.
        string root = Path.Combine(Path.GetTempPath(), "physics-gravity-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            // The scene text starts with a comment line on purpose or not, the loader has to
            // accept it for this test to pass.
            File.WriteAllText(Path.Combine(root, "Scenes", "Moon.scene"), """
                // a world with a weak pull
                { "settings": { "Gravity": [0, -2, 0] },
                  "objects": [ { "name": "box", "position": [0, 10, 0], "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody" } ] } ] }
                """);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its content folder.
            using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = root });
            host.LoadScene("Moon");
            Assert.Equal(new Vector3(0, -2, 0), Physics.Gravity);
            host.RunFor(1f);
            // half of 2 times one second squared
            Assert.Equal(9f, GameObject.Find("box")!.Transform.Position.Y, 1);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
