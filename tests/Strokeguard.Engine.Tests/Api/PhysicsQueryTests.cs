/*
 * Checks raycasts and overlap queries against a small fixed scene. The constructor lays the ground
 * and puts a piece and a wall on the z axis, each on its own layer, and expected distances follow
 * from their centres and sizes. Tests that move the wall or add a shape change only their own
 * scene, since each case gets a new host. Queries go through the static Physics class, so the host
 * must exist before any object is made.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

[Collection("engine")]
public sealed class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());

    public PhysicsQueryTests()
    {
        PhysicsKit.Ground();
        PhysicsKit.Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1), layer: LayerMask.NameToLayer("Wall"));
        PhysicsKit.Box("piece", new Vector3(0, 1, 2), new Vector3(1, 1, 0.5f), layer: LayerMask.NameToLayer("DRAW"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Front faces lie at centre minus half the depth: 2 - 0.25 = 1.75 for the piece and 5 - 0.5 =
    /// 4.5 for the wall, so a limit of 4.4 falls just short. The ray runs level at y = 1 and never
    /// meets the ground, and nothing here is on the MAN layer.
    /// </summary>
    public static TheoryData<string, float, string?, float> Rays => new()
    {
        // mask, max distance, what is hit first (null: nothing), at what distance
        { "", float.MaxValue, "piece", 1.75f },
        { "DRAW", float.MaxValue, "piece", 1.75f },
        { "Wall", float.MaxValue, "wall", 4.5f },
        { "Wall", 4.4f, null, 0f },
        { "Wall,Ground", 100f, "wall", 4.5f },
        { "Ground", 100f, null, 0f },
        { "MAN", float.MaxValue, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_HonoursMaskAndDistance_AlongZ(string layers, float maxDistance, string? expected, float distance)
    {
        int mask = layers.Length == 0 ? LayerMask.DefaultRaycastLayers : LayerMask.GetMask(layers.Split(','));
        // not normalised on purpose: the distance must still be in world units
        bool hit = Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 3), out RaycastHit h, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (hit)
        {
            Assert.Equal(expected, h.GameObject.Name);
            Assert.Equal(distance, h.Distance, 3);
            // The normal points back at the ray's origin, against its direction.
            Assert.Equal(-1f, h.Normal.Z, 2);
            // The ray starts at z = 0 and runs along z, so the hit point's z equals the distance.
            Assert.Equal(distance, h.Point.Z, 3);
        }
    }

    [Fact]
    public void Raycast_DownOntoGround_ExceptDrawLayer()
    {
        // The inverted mask keeps every layer but DRAW, so the ray passes through the piece and
        // meets the ground at y = 0, 10 below its start.
        int notDraw = ~LayerMask.GetMask("DRAW");
        Assert.True(Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out RaycastHit h, float.MaxValue, notDraw));
        Assert.Equal("ground", h.GameObject.Name);
        Assert.Equal(10f, h.Distance, 3);
        Assert.True(h.GameObject.CompareTag("Ground"));
        Assert.True(Physics.Raycast(new Vector3(0, 10, 2), -Vector3.UnitY, out h));
        Assert.Equal("piece", h.GameObject.Name);
    }

    [Fact]
    public void Raycast_StartingInsideAShape_HitsAtZero()
    {
        // The origin is the wall's centre, so no surface is entered; the hit reports distance 0
        // and a zero normal, which can't be used as a direction.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out RaycastHit h, 10f, LayerMask.GetMask("Wall")));
        Assert.Equal(0f, h.Distance);
        Assert.Equal(Vector3.Zero, h.Normal);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryColliderOnTheRay_NearestFirst()
    {
        // Starting at z = -1 adds 1 to each front face: 1.75 becomes 2.75 and 4.5 becomes 5.5.
        RaycastHit[] all = Physics.RaycastAll(new Vector3(0, 1, -1), Vector3.UnitZ, 100f);
        Assert.Equal(["piece", "wall"], all.Select(h => h.GameObject.Name));
        Assert.Equal(2.75f, all[0].Distance, 3);
        Assert.Equal(5.5f, all[1].Distance, 3);
        // A length of 2 ends at z = 1, before the piece.
        Assert.Empty(Physics.RaycastAll(new Vector3(0, 1, -1), Vector3.UnitZ, 2f));
    }

    [Fact]
    public void StaticCollider_FollowsItsTransform_WhenMovedOrScaled()
    {
        GameObject wall = GameObject.Find("wall")!;
        // No host step runs between a change and the next query, so the query itself must see the
        // new pose: 8 - 0.5 = 7.5.
        wall.Transform.Position = new Vector3(0, 1, 8);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out RaycastHit h, 100f, LayerMask.GetMask("Wall")));
        Assert.Equal(7.5f, h.Distance, 3);
        // The depth grows to 3, which brings the front face to 8 - 1.5 = 6.5.
        wall.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h, 100f, LayerMask.GetMask("Wall")));
        Assert.Equal(6.5f, h.Distance, 3);
        // The offset is local and so scaled by 3: the centre moves to z = 11 and the face to 11 -
        // 1.5 = 9.5.
        wall.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, 1);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out h, 100f, LayerMask.GetMask("Wall")));
        Assert.Equal(9.5f, h.Distance, 3);
        wall.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100f, LayerMask.GetMask("Wall")));
    }

    [Fact]
    public void OverlapSphere_FindsCollidersTouchingIt_WithMask()
    {
        // The sphere spans y from -0.2 to 0.8, so it dips into the ground and reaches the piece,
        // whose underside is at 0.5. The comparison also fixes the order of the results.
        Assert.Equal(["ground", "piece"], Physics.OverlapSphere(new Vector3(0, 0.3f, 2), 0.5f).Select(c => c.GameObject.Name));
        Assert.Equal(["piece"], Physics.OverlapSphere(new Vector3(0, 0.3f, 2), 0.5f, LayerMask.GetMask("DRAW")).Select(c => c.GameObject.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 3, -3), 0.5f));
    }

    /// <summary>
    /// The cylinder's radius is 0.5 * 0.35 = 0.175, and the turned unit box shows its half
    /// diagonal, 0.7071.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // each shape stands at x = 10 on a ray along +x from x = 0 at y = 1: where its surface is met
        { "cylinder", 10f - 0.175f },
        { "capsule-x", 10f - 1.5f },
        { "sphere", 10f + 0.2f - 1f },
        { "hull", 10f - 0.5f },
        { "box-turned", 10f - 0.7071f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Colliders_OfEveryKind_HonourCentreScaleAndRotation(string kind, float distance)
    {
        var o = new GameObject(kind) { Layer = LayerMask.NameToLayer("MAN") };
        o.Transform.Position = new Vector3(10, 1, 0);
        switch (kind)
        {
            case "cylinder":
                o.Transform.LocalScale = new Vector3(0.35f, 0.9f, 0.35f);
                o.AddComponent(new MeshCollider { Mesh = PrimitiveMesh.Cylinder });
                break;
            case "capsule-x":
                // Direction 0 lays the capsule along x. Height includes the round ends, so the
                // surface is 1.5 from the centre.
                o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 3f, Direction = 0 });
                break;
            case "sphere":
                // The largest scale axis sets the radius, 0.5 * 2 = 1, while the centre offset
                // along x is scaled by 1 and stays 0.2.
                o.Transform.LocalScale = new Vector3(1, 2, 1);
                o.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0.2f, 0, 0) });
                break;
            case "hull":
                // The ray meets the flat triangle at local x = -0.5, not the tip at +0.5.
                o.AddComponent(new MeshCollider { Vertices = [new(-0.5f, -1, -1), new(-0.5f, -1, 1), new(-0.5f, 1, 0), new(0.5f, 0, 0)] });
                break;
            case "box-turned":
                o.Transform.EulerAngles = new Vector3(0, 45, 0);
                o.AddComponent(new BoxCollider());
                break;
        }
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out RaycastHit h, 100f, LayerMask.GetMask("MAN")));
        Assert.Equal(kind, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 2);
    }
}
