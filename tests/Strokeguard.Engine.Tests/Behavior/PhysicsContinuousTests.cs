/*
 * Fires balls and short compound strokes at boxes and figures and checks that each meeting is
 * reported once to both sides. Scenes start with one step at rest, then get a velocity and run on,
 * while HitLog components collect the enter and exit events as strings. The tests cover a hit, a
 * rebound, a push, a near miss and a stroke that comes to rest against its target, because a body
 * stopped by prediction may never overlap what it hit.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Continuous bodies are stopped by predicted contacts short of the surface: they must still report the hit.</summary>
[Collection("engine")]
public sealed class PhysicsContinuousTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gravity is off, so a ball flies level at the height it was placed and its path can be worked
    /// out from speed and time alone. Callers step once before setting the velocity.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, CollisionDetectionMode mode)
    {
        var ball = new GameObject("ball");
        ball.Transform.Position = at;
        ball.AddComponent(new SphereCollider { Radius = 0.1f });
        var rb = new Rigidbody { Mass = 0.5f, UseGravity = false, CollisionDetection = mode };
        ball.AddComponent(rb);
        ball.AddComponent<HitLog>();
        return rb;
    }

    public static TheoryData<CollisionDetectionMode> Modes => new()
    {
        CollisionDetectionMode.Discrete, CollisionDetectionMode.Continuous, CollisionDetectionMode.ContinuousDynamic,
    };

    /// <summary>
    /// Runs the same hit in each mode, so prediction must give the same events as plain overlap.
    /// After the hit the ball is sent back by hand, which makes the exit independent of any bounce.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void FastBall_HittingABox_ReportsOneEnter_ThenAnExitWhenItLeaves(CollisionDetectionMode mode)
    {
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 5, 0), new Vector3(1, 2, 2));
        HitLog boxLog = box.AddComponent<HitLog>();
        Rigidbody ball = Ball(new Vector3(-4, 5, 0), mode);
        HitLog ballLog = ball.GetComponent<HitLog>()!;
        _host.Step();
        ball.Velocity = new Vector3(30, 0, 0);
        _host.RunFor(0.5f);
        // The box's near face is at x = -0.5 and the radius is 0.1, so contact is at -0.6. The
        // range is wide because at 30 units a second the ball moves 0.5 per step and may sink in.
        Assert.InRange(ball.Transform.Position.X, -0.7f, 0f);
        Assert.Equal(["enter ball"], boxLog.Events);
        Assert.Equal(["enter box"], ballLog.Events);
        Assert.True(ballLog.Collisions[0].Normal.X < -0.9f, "the box pushes the ball back along -x");

        ball.Velocity = new Vector3(-5, 0, 0);
        _host.RunFor(0.5f);
        Assert.Equal(["enter ball", "exit ball"], boxLog.Events);
        Assert.Equal(["enter box", "exit box"], ballLog.Events);
    }

    /// <summary>
    /// The ball weighs 0.5, so the box is ten times lighter or ten times heavier: one is flung
    /// ahead of the ball, the other barely gives way. Neither may turn the hit into several enters.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(5f)]
    public void FastBall_KnockingALooseBoxAway_ReportsOneEnter(float boxMass)
    {
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 5, 0), new Vector3(1, 2, 2), mass: boxMass);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        HitLog boxLog = box.AddComponent<HitLog>();
        Rigidbody ball = Ball(new Vector3(-4, 5, 0), CollisionDetectionMode.Continuous);
        _host.Step();
        ball.Velocity = new Vector3(30, 0, 0);
        _host.RunFor(0.5f);
        // Even the heavy box gets this far: moving on together they would have 0.5 * 30 / 5.5,
        // about 2.7 units a second, for nearly 0.4 s.
        Assert.True(box.Transform.Position.X > 0.2f, "the box is knocked away");
        Assert.Equal(1, boxLog.Count("enter ball"));
    }

    [Fact]
    public void FastBall_PassingCloseBesideABox_ReportsNothing()
    {
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 5, 0), new Vector3(1, 2, 2));
        HitLog boxLog = box.AddComponent<HitLog>();
        // 0.05 between the ball's surface and the box's side all the way along
        Rigidbody ball = Ball(new Vector3(-4, 5, 1.15f), CollisionDetectionMode.Continuous);
        _host.Step();
        ball.Velocity = new Vector3(30, 0, 0);
        _host.RunFor(0.5f);
        Assert.True(ball.Transform.Position.X > 4f, "it flies on");
        // The speed must be untouched to three decimals. A predicted contact with the box's side
        // would show here as a loss even if no event was logged.
        Assert.Equal(30f, ball.Velocity.X, 3);
        Assert.Empty(boxLog.Events);
        Assert.Empty(ball.GetComponent<HitLog>()!.Events);
    }

    public static TheoryData<bool> FigureKinematic => new() { false, true };

    /// <summary>
    /// The stroke is driven into a figure that either gives way or, being kinematic, stands still.
    /// Contact lasts to the end, so an exit or a second enter would mean that the pair was lost on
    /// the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(FigureKinematic))]
    public void ShortStroke_ShovedIntoAFigure_ReportsOneEnterToBoth(bool kinematic)
    {
        PhysicsKit.Ground();
        // three pieces: few enough for continuous collision
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0, 0.2f, -3), pieces: 3, spacing: 0.4f, mass: 2,
            constraints: (RigidbodyConstraints)84);
        Rigidbody strokeBody = stroke.GetComponent<Rigidbody>()!;
        strokeBody.CollisionDetection = CollisionDetectionMode.Continuous;
        HitLog strokeLog = stroke.AddComponent<HitLog>();
        GameObject figure = PhysicsKit.Box("figure", new Vector3(0, 0.8f, 0), new Vector3(0.6f, 1.6f, 0.6f), mass: 1);
        Rigidbody figureBody = figure.GetComponent<Rigidbody>()!;
        figureBody.IsKinematic = kinematic;
        figureBody.Constraints = RigidbodyConstraints.FreezeRotation;
        HitLog figureLog = figure.AddComponent<HitLog>();
        _host.Step();
        for (int i = 0; i < 60; i++)
        {
            // Renewed before each step to keep the stroke pressing. Unhindered it would cover 8
            // units in the second and end at z = 5.
            strokeBody.Velocity = new Vector3(0, 0, 8);
            _host.Step();
        }
        Assert.True(stroke.Transform.Position.Z > -1f, "the stroke reached the figure");
        if (kinematic)
        {
            // The figure's near face is at z = -0.3, so the stroke's centre has to stay further
            // back than that.
            Assert.True(stroke.Transform.Position.Z < -0.4f, "the kinematic figure stops it");
        }
        else
        {
            Assert.True(figure.Transform.Position.Z > 0.5f, "the stroke shoves the figure");
        }
        // the figure hears of the piece that met it, the stroke's root of the figure
        Assert.Single(figureLog.Events, e => e.StartsWith("enter stroke-piece", StringComparison.Ordinal));
        Assert.DoesNotContain(figureLog.Events, e => e.StartsWith("exit stroke", StringComparison.Ordinal));
        // Filtered by name, since the stroke's log may hold other contacts, such as one with the
        // ground.
        Assert.Equal(["enter figure"], strokeLog.Events.Where(e => e.EndsWith("figure", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Piece count and kinematic flag. The figure cannot move in any of the four cases, either as a
    /// kinematic body or as a dynamic one with all axes frozen.
    /// </summary>
    public static TheoryData<int, bool> SlidingStrokes => new() { { 3, false }, { 7, false }, { 3, true }, { 7, true } };

    /// <summary>
    /// Unlike the driven stroke, this one gets a single push and may settle just short of the
    /// surface. That resting contact must still count as one enter.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlidingStrokes))]
    public void ShortStroke_SlidingIntoAFigureOnMomentum_ReportsOneEnterToBoth(int pieces, bool kinematic)
    {
        // clear of the ground (nothing slows it), pushed once, few enough pieces to be swept
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0, 1f, -2), pieces, spacing: 0.3f, mass: 0.2f,
            constraints: (RigidbodyConstraints)84);
        Rigidbody strokeBody = stroke.GetComponent<Rigidbody>()!;
        strokeBody.CollisionDetection = CollisionDetectionMode.Continuous;
        HitLog strokeLog = stroke.AddComponent<HitLog>();
        var figure = new GameObject("figure");
        figure.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.8f, 0), Radius = 0.32f, Height = 1.6f });
        figure.AddComponent(new Rigidbody { Constraints = RigidbodyConstraints.FreezeAll, IsKinematic = kinematic });
        HitLog figureLog = figure.AddComponent<HitLog>();
        _host.Step();
        strokeBody.Velocity = new Vector3(0, 0, 1);
        _host.RunFor(3f);

        // Unhindered it would slide 3 units, to z = 1. The capsule's surface is at z = -0.32, so
        // the range stops the stroke's centre 0.18 to 0.23 in front of it.
        Assert.InRange(stroke.Transform.Position.Z, -0.55f, -0.5f);
        Assert.Equal(1, figureLog.Events.Count(e => e.StartsWith("enter stroke-piece", StringComparison.Ordinal)));
        Assert.Equal(1, strokeLog.Count("enter figure"));
    }
}
