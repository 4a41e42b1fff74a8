/*
 * Checks which contact and trigger events objects receive, how often, and when they end. All
 * scenes stand on a shared ground, and HitLog components write each event as a string, with a
 * leading t for trigger events. The tests then compare whole logs or counts after a set time,
 * covering passing, sleeping, destroyed, deactivated and late-appearing objects. Events are
 * delivered by stepping, so each change to the scene is followed by steps before a log is read.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class PhysicsEventTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// ground is made.
    /// </summary>
    public PhysicsEventTests() => PhysicsKit.Ground();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a static zone, as no mass is given. The trigger flag is set before the caller runs a
    /// step, so the zone never acts as a solid box.
    /// </summary>
    private static GameObject Trigger(string name, Vector3 at, Vector3 size)
    {
        GameObject t = PhysicsKit.Box(name, at, size);
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        t.AddComponent<HitLog>();
        return t;
    }

    /// <summary>
    /// Follows a ball right through a zone that spans x from -1 to 1. At 4 units a second it is at
    /// its centre after one second and at x = 6 after 2.5, if the zone does not slow it.
    /// </summary>
    [Fact]
    public void Trigger_EnterAndExitOncePerPair_AndDoesNotPush()
    {
        GameObject zone = Trigger("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        GameObject ball = PhysicsKit.Box("ball", new Vector3(-4, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 1);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        HitLog ballLog = ball.AddComponent<HitLog>();
        _host.Step();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        _host.RunFor(1f);
        Assert.InRange(ball.Transform.Position.X, -0.5f, 0.5f);
        Assert.Equal(["tenter ball"], zone.GetComponent<HitLog>()!.Events);
        Assert.Equal(["tenter zone"], ballLog.Events);
        _host.RunFor(1.5f);
        Assert.True(ball.Transform.Position.X > 1.5f, "the trigger does not stop it");
        Assert.Equal(["tenter ball", "texit ball"], zone.GetComponent<HitLog>()!.Events);
        Assert.Equal(["tenter zone", "texit zone"], ballLog.Events);
    }

    /// <summary>
    /// The box overlaps the zone from the start, drops to the ground and falls asleep there. Sleep
    /// must not be taken for leaving; destroying the box must.
    /// </summary>
    [Fact]
    public void Trigger_SleepingBodyInside_StaysInside_UntilDestroyed()
    {
        GameObject zone = Trigger("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 1, 0), mass: 1);
        _host.RunFor(4f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        HitLog log = zone.GetComponent<HitLog>()!;
        Assert.Equal(["tenter box"], log.Events);
        GameObject.Destroy(box);
        _host.Step(2);
        Assert.Equal(["tenter box", "texit box"], log.Events);
    }

    /// <summary>
    /// Contacts are found per shape but reported per pair of objects. The enemy is 3 wide and meets
    /// several pieces at once, yet both sides may log a single enter.
    /// </summary>
    [Fact]
    public void Contact_EnterOncePerObjectPair_WithACompoundOfSeveralPieces()
    {
        GameObject stroke = PhysicsKit.Compound("stroke", new Vector3(0, 0.2f, 0), pieces: 6, spacing: 0.4f, mass: 3,
            constraints: (RigidbodyConstraints)84);
        HitLog strokeLog = stroke.AddComponent<HitLog>();
        HitLog pieceLog = stroke.Transform.GetChild(2).GameObject.AddComponent<HitLog>();
        // a wide enemy that meets every piece of the stroke side-on
        GameObject enemy = PhysicsKit.Box("enemy", new Vector3(0, 0.5f, -2), new Vector3(3, 1, 0.6f), mass: 2);
        HitLog enemyLog = enemy.AddComponent<HitLog>();
        _host.Step();
        enemy.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeRotation;
        for (int i = 0; i < 60; i++)
        {
            // Velocity is renewed so that the enemy keeps pressing, which gives further pieces
            // time to touch and possibly add a wrong second event.
            enemy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
            _host.Step();
        }
        // Without this the single enter below would prove little, since one touching piece would
        // give it as well.
        Assert.True(_host.Runtime.Physics.ShapeContactCount(enemy.GetComponent<Rigidbody>()!) > 2, "several shape pairs touch");
        Assert.Single(enemyLog.Events, e => e.StartsWith("enter stroke", StringComparison.Ordinal));
        Assert.Equal(1, strokeLog.Count("enter enemy"));
        Collision c = enemyLog.Collisions.Single(x => x.GameObject.Name.StartsWith("stroke", StringComparison.Ordinal));
        // The collision names the piece that was met, but its Rigidbody is the one on the
        // compound's root.
        Assert.Same(stroke.GetComponent<Rigidbody>(), c.Rigidbody);
        Assert.True(c.Normal.Z < -0.5f, "the normal points from the stroke towards the enemy");
        // the piece object hears it only when it is the collider that met the enemy
        Assert.True(pieceLog.Events.Count <= 1);
        Assert.True(stroke.Transform.Position.Z > 0.3f, "the enemy shoves the stroke");
    }

    /// <summary>
    /// Both ways of vanishing must end the contact for the ground, which stays. The destroyed box's
    /// own log gets no exit, and a reactivated box starts a new contact with a new enter.
    /// </summary>
    [Fact]
    public void Contact_ExitWhenTheOtherIsDestroyedOrDeactivated_WithoutHooksOnTheDeadOne()
    {
        GameObject a = PhysicsKit.Box("a", new Vector3(0, 0.5f, 0), mass: 1);
        GameObject b = PhysicsKit.Box("b", new Vector3(3, 0.5f, 0), mass: 1);
        HitLog groundLog = GameObject.Find("ground")!.AddComponent<HitLog>();
        HitLog aLog = a.AddComponent<HitLog>();
        _host.RunFor(0.5f);
        Assert.Equal(1, groundLog.Count("enter a"));
        Assert.Equal(1, groundLog.Count("enter b"));
        Assert.Equal(["enter ground"], aLog.Events);
        GameObject.Destroy(a);
        b.SetActive(false);
        _host.Step(3);
        Assert.Equal(1, groundLog.Count("exit a"));
        Assert.Equal(1, groundLog.Count("exit b"));
        Assert.Equal(["enter ground"], aLog.Events);
        // Coming back counts as a fresh contact, so the total of enters for b goes to 2.
        b.SetActive(true);
        _host.RunFor(0.5f);
        Assert.Equal(2, groundLog.Count("enter b"));
    }

    /// <summary>
    /// Sends the same ball at the same wall twice, first with the layer pair ignored and then with
    /// it restored, so the first pass cannot succeed for some other reason.
    /// </summary>
    [Fact]
    public void IgnoredLayers_NeitherCollideNorTrigger()
    {
        int bullet = LayerMask.NameToLayer("Bullet"), wall = LayerMask.NameToLayer("Wall");
        Physics.IgnoreLayerCollision(bullet, wall);
        GameObject w = PhysicsKit.Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 4), layer: wall);
        HitLog wallLog = w.AddComponent<HitLog>();
        GameObject ball = PhysicsKit.Box("ball", new Vector3(-3, 1, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 0.5f, layer: bullet);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        _host.Step();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        _host.RunFor(1f);
        // Starting at -3 with 6 units a second it reaches x = 3 if nothing touches it, well past
        // the wall's far face at 0.5.
        Assert.True(ball.Transform.Position.X > 2f, "passes through the wall");
        Assert.Empty(wallLog.Events);
        Physics.IgnoreLayerCollision(bullet, wall, ignore: false);
        // The speed is not set again, because moving a body through its Transform keeps its
        // velocity.
        ball.Transform.Position = new Vector3(-3, 1, 0);
        _host.RunFor(1f);
        Assert.True(ball.Transform.Position.X < 0f, "stopped by the wall");
        Assert.Equal(["enter ball"], wallLog.Events);
    }

    public static TheoryData<bool> Appearing => new() { false, true };

    /// <summary>
    /// A sleeping body is not looking for new contacts, and this one is frozen on all axes, so it
    /// cannot wake by moving. The new static collider has to wake it, whether just created or
    /// switched on later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Appearing))]
    public void StaticColliderAppearingOnASleepingBody_WakesIt_AndTouches(bool enabledLater)
    {
        // a figure held in place by its constraints, long asleep
        GameObject figure = PhysicsKit.Box("figure", new Vector3(0, 0.8f, 0), new Vector3(0.6f, 1.6f, 0.6f), mass: 1);
        figure.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        HitLog log = figure.AddComponent<HitLog>();
        _host.RunFor(3f);
        Assert.True(figure.GetComponent<Rigidbody>()!.IsSleeping);
        GameObject thorns;
        if (enabledLater)
        {
            thorns = PhysicsKit.Box("thorns", new Vector3(0, 0.2f, 0), new Vector3(1, 0.4f, 1));
            // Switched off before any step has run, so the figure sleeps on untouched for the next
            // second and enabling is what brings the contact.
            thorns.GetComponent<BoxCollider>()!.Enabled = false;
            _host.RunFor(1f);
            thorns.GetComponent<BoxCollider>()!.Enabled = true;
        }
        else
        {
            // a stroke piece laid over the figure
            thorns = PhysicsKit.Box("thorns", new Vector3(0, 1, 0.2f), new Vector3(1, 0.4f, 0.4f));
        }
        _host.Step(2);
        Assert.Equal(1, log.Count("enter thorns"));
    }

    [Fact]
    public void TriggerAppearingAroundASleepingBody_ReportsIt()
    {
        GameObject box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), mass: 1);
        HitLog log = box.AddComponent<HitLog>();
        _host.RunFor(3f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        GameObject zone = Trigger("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2));
        _host.Step(2);
        // The ground contact from before the sleep must survive the waking: no exit and no second
        // enter.
        Assert.Equal(["enter ground", "tenter zone"], log.Events);
        // The zone reaches down to y = -0.5 and so overlaps the ground as well, but both are
        // static and that pair is not reported.
        Assert.Equal(["tenter box"], zone.GetComponent<HitLog>()!.Events);
    }
}
