using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>
/// The continuous pass of a small fast body that is about to meet a body of many shapes (a cannon ball and a long
/// stroke). Jitter's own pass sweeps the ball against every piece in its path (hundreds in a scribbled stroke),
/// then puts every piece of the body it met back into the broad phase: tens of milliseconds for one step. For such
/// a step the ball's pass is done here the same way (the earliest hit of each shape becomes one contact, solved
/// once before the step), but the pieces are tried in the order they can be reached and the search stops at the
/// first hit that no further piece can beat, and the body that was met is left where it is in the tree. Jitter's
/// pass is kept off such a body for the step by clearing its continuous flag until the step is done.
/// </summary>
public sealed partial class PhysicsWorld
{
    // a sweep stops a hair before the surface: the bound that orders the pieces leaves room for it
    private const float SweepBoundSlack = 0.01f;

    private readonly HashSet<RigidBody> _sweptHere = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> _sweptShapes = [];
    private readonly List<IDynamicTreeProxy> _sweepFound = [];
    private readonly List<SweepCandidate> _sweepCandidates = [];
    private readonly List<Arbiter> _sweepContacts = [];

    /// <summary>Exact sweep tests the continuous pass of the last step ran here (bounded: the pieces that can come first).</summary>
    internal int OwnSweepTests { get; private set; }

    /// <summary>Pieces within the reach of those sweeps in the last step (what Jitter's pass would have swept).</summary>
    internal int OwnSweepCandidates { get; private set; }

    /// <summary>Bodies whose continuous pass the last step ran here instead of in Jitter.</summary>
    internal int OwnSweepBodies { get; private set; }

    /// <summary>Continuous bodies whose path meets a body of more shapes than this are swept here.</summary>
    internal int OwnSweepShapeLimit { get; set; } = 8;

    private readonly record struct SweepCandidate(float Bound, RigidBodyShape A, RigidBodyShape B, RigidBodyShape Other, float ExtentA, float ExtentB);

    /// <summary>Runs the continuous pass of the bodies that meet a many-shaped body; Jitter's pass then skips them.</summary>
    private void SweepContinuousBodies(float dt)
    {
        OwnSweepTests = 0;
        OwnSweepCandidates = 0;
        OwnSweepBodies = 0;
        _sweptShapes.Clear();
        foreach (BodyEntry e in _entries)
        {
            if (!e.Removed && !e.IsStatic && e.Jitter.EnableCcd && Moving(e.Jitter) && MeetsManyShaped(e.Jitter))
            {
                _sweptHere.Add(e.Jitter);
                _sweptShapes.AddRange(e.Jitter.Shapes);
            }
        }
        if (_sweptHere.Count == 0)
        {
            return;
        }
        OwnSweepBodies = _sweptHere.Count;
        // in shape order, as Jitter's pass goes
        _sweptShapes.Sort(static (x, y) => x.ShapeId.CompareTo(y.ShapeId));
        _sweepContacts.Clear();
        foreach (RigidBodyShape s in _sweptShapes)
        {
            SweepShape(s, dt);
        }
        var step = new TimeStep(dt, _world.SubstepCount);
        foreach (Arbiter arb in _sweepContacts)
        {
            ref ContactData cd = ref arb.Handle.Data;
            cd.SkipWarmStart();
            cd.PrepareForIteration(in step);
        }
        foreach (Arbiter arb in _sweepContacts)
        {
            arb.Handle.Data.Iterate(applyBias: false);
        }
        foreach (Arbiter arb in _sweepContacts)
        {
            arb.Handle.Data.SkipWarmStart();
        }
        _sweepContacts.Clear();
        // after the sweeps, which read the bounds the flag gives
        foreach (RigidBody jb in _sweptHere)
        {
            jb.EnableCcd = false;
        }
    }

    /// <summary>Gives the bodies swept here their continuous flag back (and with it their swept bounds).</summary>
    private void EndContinuousSweeps()
    {
        foreach (RigidBody jb in _sweptHere)
        {
            jb.EnableCcd = true;
        }
        _sweptHere.Clear();
    }

    private static bool Moving(RigidBody jb)
    {
        ref RigidBodyData d = ref jb.Data;
        return d.IsActive || d.Velocity != JVector.Zero || d.AngularVelocity != JVector.Zero;
    }

    private bool MeetsManyShaped(RigidBody jb)
    {
        foreach (RigidBodyShape s in jb.Shapes)
        {
            _sweepFound.Clear();
            _world.DynamicTree.Query(_sweepFound, s.WorldBoundingBox);
            foreach (IDynamicTreeProxy p in _sweepFound)
            {
                if (p is RigidBodyShape other && other.RigidBody != jb
                    && ShapeOf(other) is { Body: { IsStatic: false } b } && b.SolidCount > OwnSweepShapeLimit)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The earliest hit of one shape within the step, as one contact; the pieces tried nearest first.</summary>
    private void SweepShape(RigidBodyShape shape, float dt)
    {
        CollectSweepCandidates(shape, dt);
        OwnSweepCandidates += _sweepCandidates.Count;
        float best = float.PositiveInfinity;
        ulong bestId = ulong.MaxValue;
        (RigidBodyShape A, RigidBodyShape B, JVector PA, JVector PB, JVector N)? hit = null;
        foreach (SweepCandidate c in _sweepCandidates)
        {
            if (c.Bound > best)
            {
                break;
            }
            OwnSweepTests++;
            ref RigidBodyData da = ref c.A.RigidBody.Data;
            ref RigidBodyData db = ref c.B.RigidBody.Data;
            if (NarrowPhase.Sweep(c.A, c.B, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                    in da.Velocity, in db.Velocity, in da.AngularVelocity, in db.AngularVelocity, c.ExtentA, c.ExtentB, dt,
                    out JVector pa, out JVector pb, out JVector n, out float lambda) != NarrowPhase.SweepStatus.Hit
                || lambda == 0f || lambda > best || (lambda == best && c.Other.ShapeId >= bestId))
            {
                continue;
            }
            float penetration = JVector.Dot(n, pa - pb) * _world.CcdRelaxationFactor;
            if (_world.NarrowPhaseFilter is { } f && !f.Filter(c.A, c.B, ref pa, ref pb, ref n, ref penetration))
            {
                continue;
            }
            best = lambda;
            bestId = c.Other.ShapeId;
            hit = (c.A, c.B, pa, pb, n);
        }
        if (hit is not { } h)
        {
            return;
        }
        _world.GetOrCreateArbiter(h.A.ShapeId, h.B.ShapeId, h.A.RigidBody, h.B.RigidBody, out Arbiter arb);
        _world.RegisterContact(arb, in h.PA, in h.PB, in h.N);
        arb.Handle.Data.ResetImpulses();
        _sweepContacts.Add(arb);
    }

    /// <summary>What Jitter's pass would test, each with the earliest time it could be touched, nearest first.</summary>
    private void CollectSweepCandidates(RigidBodyShape shape, float dt)
    {
        _sweepCandidates.Clear();
        _sweepFound.Clear();
        _world.DynamicTree.Query(_sweepFound, shape.WorldBoundingBox);
        foreach (IDynamicTreeProxy p in _sweepFound)
        {
            if (!PairFilter.Tracked(shape, p) || p is not RigidBodyShape other || other.RigidBody == shape.RigidBody)
            {
                continue;
            }
            (RigidBodyShape a, RigidBodyShape b) = other.ShapeId < shape.ShapeId ? (other, shape) : (shape, other);
            // the pair test Jitter's pass makes (it also notes a trigger overlap)
            if (!FilterPair(a, b))
            {
                continue;
            }
            ref RigidBodyData da = ref a.RigidBody.Data;
            ref RigidBodyData db = ref b.RigidBody.Data;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)
            {
                continue;
            }
            float extentA = AngularExtent(a), extentB = AngularExtent(b);
            float spin = (extentA * da.AngularVelocity.Length()) + (extentB * db.AngularVelocity.Length());
            if ((db.Velocity - da.Velocity).Length() + spin < _world.CcdVelocityThreshold)
            {
                continue;
            }
            float bound = EarliestTouch(a, b, (spin * dt) + SweepBoundSlack);
            if (bound <= dt)
            {
                _sweepCandidates.Add(new SweepCandidate(bound, a, b, other, extentA, extentB));
            }
        }
        _sweepCandidates.Sort(static (x, y) => x.Bound != y.Bound ? x.Bound.CompareTo(y.Bound) : x.Other.ShapeId.CompareTo(y.Other.ShapeId));
    }

    /// <summary>
    /// A lower bound of the time two shapes first touch: A's box, moving with the two bodies' relative velocity,
    /// entering B's box grown by A's half size and by what turning can add.
    /// </summary>
    private static float EarliestTouch(RigidBodyShape a, RigidBodyShape b, float grow)
    {
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        a.CalculateBoundingBox(in da.Orientation, in da.Position, out JBoundingBox boxA);
        b.CalculateBoundingBox(in db.Orientation, in db.Position, out JBoundingBox boxB);
        JVector half = (boxA.Max - boxA.Min) * 0.5f, centre = (boxA.Max + boxA.Min) * 0.5f;
        JVector pad = half + new JVector(grow);
        JVector min = boxB.Min - pad, max = boxB.Max + pad;
        JVector v = da.Velocity - db.Velocity;
        float enter = 0f, leave = float.PositiveInfinity;
        return Slab(centre.X, v.X, min.X, max.X, ref enter, ref leave)
            && Slab(centre.Y, v.Y, min.Y, max.Y, ref enter, ref leave)
            && Slab(centre.Z, v.Z, min.Z, max.Z, ref enter, ref leave)
            ? enter : float.PositiveInfinity;
    }

    private static bool Slab(float from, float speed, float min, float max, ref float enter, ref float leave)
    {
        if (speed == 0f)
        {
            return from >= min && from <= max;
        }
        float t0 = (min - from) / speed, t1 = (max - from) / speed;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }
        enter = MathF.Max(enter, t0);
        leave = MathF.Min(leave, t1);
        return enter <= leave;
    }

    /// <summary>How far the shape reaches from its body's centre of mass, as Jitter's pass measures it.</summary>
    private static float AngularExtent(RigidBodyShape shape)
    {
        ref RigidBodyData d = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(in d.Orientation, in d.Position, out JBoundingBox box);
        return JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
    }
}
