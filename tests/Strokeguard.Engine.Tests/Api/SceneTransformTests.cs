/*
 * Checks the transform hierarchy and the camera built on it: Euler angles, look-at, parenting,
 * rotation, lookup by name, and mapping between world and screen. Each case builds its objects in
 * a new host; they aren't handed that host, yet they appear among its scene roots, so it must
 * exist first. Poses are compared through Near and SameRotation, because float results and
 * quaternion signs may differ between equal poses. Much of the checking is by a second route to
 * the same pose, such as composing axis turns by hand.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Transforms: left-handed frame, Euler order, look-at and parent/child poses.</summary>
[Collection("engine")]
public sealed class SceneTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the dot product may be near 1 or -1; the absolute value
    /// accepts both.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A positive angle about y takes +z to +x, which matches the yaw sign the tests expect, so no
    /// sign needs flipping.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);

    [Theory]
    // yaw turns forward towards +x (clockwise seen from above), pitch tips it down, roll lifts right towards up
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    public void Euler_TurnsAxesLeftHanded_ForSingleAngles(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Vector3 turned = Vector3.Transform(new Vector3(vx, vy, vz), MathUtil.FromEuler(x, y, z));
        Near(new Vector3(ex, ey, ez), turned);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(89, 10, 170)]
    [InlineData(10, -135, -45)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z)
    {
        Quaternion q = MathUtil.FromEuler(x, y, z);
        // The last vector has three different components, so a mistake that the unit axes might
        // hide still shows.
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.5f, 0.8f) })
        {
            // The innermost call runs first: roll about z, then pitch about x, then yaw about y,
            // all about fixed axes.
            Vector3 stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Axis(Vector3.UnitZ, z)), Axis(Vector3.UnitX, x)), Axis(Vector3.UnitY, y));
            Near(stepwise, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 40)]
    [InlineData(0, 0, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 359.5f, 0)]
    public void Euler_ReadBackRebuildsTheRotation_WithAnglesIn0To360(float x, float y, float z)
    {
        var o = new GameObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Vector3 e = o.Transform.EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            // The upper bound shuts out 360 itself, which rounding could otherwise give for an
            // angle just under zero.
            Assert.InRange(a, 0f, 359.9999f);
        }
        // The rotations are compared, not the angles: -20 has to come back as a different number,
        // and at a pitch of 90 or -90 yaw and roll turn about the same axis, so many pairs fit.
        SameRotation(MathUtil.FromEuler(x, y, z), MathUtil.FromEuler(e));
    }

    [Fact]
    public void CrossProduct_OfRightAndUp_IsForward()
    {
        // the game's formulas rely on the left-handed sign: x cross y = +z (forward)
        var o = new GameObject("o");
        o.Transform.EulerAngles = new Vector3(20, 70, 10);
        Near(o.Transform.Forward, Vector3.Cross(o.Transform.Right, o.Transform.Up));
    }

    /// <summary>
    /// Pitch is positive downwards: from (0, 10, 0) to (0, 0, 10) the drop equals the distance
    /// ahead, giving 45. A target at (-3, 0, -3) lies behind and to the left, which is a yaw of 180
    /// + 45 = 225.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 1, 2, -7, 0, 180)]
    [InlineData(0, 0, 0, 5, 0, 0, 0, 90)]
    [InlineData(0, 10, 0, 0, 0, 10, 45, 0)]
    [InlineData(0, 0, 0, -3, 0, -3, 0, 225)]
    public void LookAt_PointsForwardAtTarget(float px, float py, float pz, float tx, float ty, float tz, float pitch, float yaw)
    {
        var o = new GameObject("o");
        o.Transform.Position = new Vector3(px, py, pz);
        var target = new Vector3(tx, ty, tz);
        o.Transform.LookAt(target);
        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
        Assert.Equal(pitch, o.Transform.EulerAngles.X, 2);
        Assert.Equal(yaw, o.Transform.EulerAngles.Y, 2);
        Assert.True(o.Transform.Right.Y is > -1e-4f and < 1e-4f, "look-at keeps the horizon level");
    }

    [Fact]
    public void LookAt_StraightUpOrAtItself_StaysFinite()
    {
        var o = new GameObject("o");
        // The view direction is parallel to the up axis here, so their cross product is zero and
        // gives no sideways axis.
        o.Transform.LookAt(new Vector3(0, 5, 0));
        Near(Vector3.UnitY, o.Transform.Forward);
        // The direction to its own position has zero length, and normalising that would give NaN.
        o.Transform.LookAt(o.Transform.Position);
        Assert.True(float.IsFinite(o.Transform.Rotation.W));
    }

    [Fact]
    public void Child_WorldPose_ComposesParentPositionRotationAndScale()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        // local +z of a parent turned 90 degrees is world +x, doubled by the scale
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Yaws about the same axis add up: 90 from the parent and 90 of its own.
        Assert.Equal(180f, child.Transform.EulerAngles.Y, 3);
        Near(new Vector3(2), child.Transform.LossyScale);
        // a world step of 1 is half a step in the doubled space
        Near(new Vector3(0, 0, 0.5f), child.Transform.InverseTransformPoint(child.Transform.Position + child.Transform.Forward), 1e-3f);
        // The child's local origin taken through the matrix must land where Position says it is.
        Near(child.Transform.Position, Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));

        // The new position is 4 above the parent. Yaw leaves y alone and the scale of 2 halves it,
        // so the local y is 2.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalPose()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        parent.Transform.LocalScale = new Vector3(0.5f);
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(4, 0, -2);
        a.Transform.EulerAngles = new Vector3(10, 20, 30);
        Quaternion rot = a.Transform.Rotation;

        // By default the world pose is kept and the local one is worked out again: under a parent
        // of scale 0.5, a world scale of 1 needs a local scale of 2.
        a.Transform.SetParent(parent.Transform);
        Near(new Vector3(4, 0, -2), a.Transform.Position);
        SameRotation(rot, a.Transform.Rotation);
        Near(Vector3.One, a.Transform.LossyScale);
        Assert.Same(parent.Transform, a.Transform.Parent);
        // Only objects without a parent count as scene roots, so parenting takes it off the list
        // and detaching puts it back.
        Assert.DoesNotContain(a, _host.Runtime.Scenes.SceneRoots);

        a.Transform.SetParent(null);
        Near(new Vector3(4, 0, -2), a.Transform.Position);
        Assert.Contains(a, _host.Runtime.Scenes.SceneRoots);

        var b = new GameObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 2);
        // With false the local numbers stay and the world pose changes, so the object jumps to a
        // point relative to its new parent.
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 2), b.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(0, 0, 2)), b.Transform.Position);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close a loop in the hierarchy. The refusal must also leave the
        // parent as it was, which the next check confirms.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Rotate_InWorldSpace_TurnsAboutWorldAxes_AndLocallyAboutOwnAxes()
    {
        var parent = new GameObject("p");
        // The parent's roll makes its axes differ from the world's, so a turn about the wrong set
        // would show.
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        var o = new GameObject("o");
        o.Transform.SetParent(parent.Transform);
        o.Transform.EulerAngles = new Vector3(30, 0, 0);
        Quaternion before = o.Transform.Rotation;

        o.Transform.Rotate(new Vector3(0, 90, 0), worldSpace: true);
        // In a quaternion product the right-hand factor acts first, so the world turn goes on the
        // left, after the existing rotation.
        SameRotation(Axis(Vector3.UnitY, 90) * before, o.Transform.Rotation);

        Quaternion local = o.Transform.LocalRotation;
        o.Transform.Rotate(new Vector3(0, 0, 45));
        // With the new turn on the right it acts before the old rotation, which makes it a turn
        // about the object's own z axis.
        SameRotation(local * Axis(Vector3.UnitZ, 45), o.Transform.LocalRotation);
    }

    [Fact]
    public void Find_WalksNamesAndPaths()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        // A plain name is searched for below the direct children too: the leaf is two levels down.
        Assert.Same(leaf.Transform, root.Transform.Find("leaf"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // A path has to run from ancestor to descendant, so the reversed one finds nothing.
        Assert.Null(root.Transform.Find("leaf/mid"));
        Assert.True(leaf.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(leaf.Transform));
    }

    [Fact]
    public void CameraMain_FollowsTagsEnablingAndDestroying_FirstInSceneOrderWins()
    {
        var first = new GameObject("first") { Tag = "MainCamera" };
        Camera a = first.AddComponent<Camera>();
        var other = new GameObject("other");
        Camera b = other.AddComponent<Camera>();
        Assert.Same(a, Camera.Main);
        // The other camera is enabled but not yet tagged, so there is no main camera at this
        // point.
        a.Enabled = false;
        Assert.Null(Camera.Main);
        other.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        // Both cameras now qualify. The first one wins although it was enabled later, so scene
        // order decides.
        a.Enabled = true;
        Assert.Same(a, Camera.Main);
        first.SetActive(false);
        Assert.Same(b, Camera.Main);
        first.SetActive(true);
        GameObject.Destroy(first);
        // The check waits for a step after Destroy, so it doesn't depend on the object going at
        // once.
        _host.Step();
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void Camera_ScreenPointAndRay_AgreeWithEachOther()
    {
        var o = new GameObject("cam") { Tag = "MainCamera" };
        Camera cam = o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.LookAt(Vector3.Zero);
        Assert.Same(cam, Camera.Main);

        // The point looked at falls on the screen's centre, (540, 960). Z is its depth: 10 down
        // and 10 forward give the square root of 200, about 14.14.
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        Assert.Equal(MathF.Sqrt(200f), centre.Z, 3);
        foreach (Vector3 p in new[] { new Vector3(3, 0, 2), new Vector3(-4, 1, -1) })
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            // Projecting a point and casting a ray back through its pixel must lead to the same
            // point. Depth is dropped on the way, so only the direction can be compared.
            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Vector3 toP = p - ray.Origin;
            Near(Vector3.Normalize(toP), ray.Direction, 1e-3f);
        }
        // a point to the right of the view lands right of the centre, one above it higher up
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 540f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 3)).Y > 960f);
    }
}
