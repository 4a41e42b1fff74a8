using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Queries of the running engine's physics world.</summary>
public static class Physics
{
    private static PhysicsWorld World => Runtime.Current?.Physics ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>Gravity of the world.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest solid or trigger collider on the ray within the distance and mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = LayerMask.DefaultRaycastLayers) => World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>The nearest collider on the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.MaxValue,
        int layerMask = LayerMask.DefaultRaycastLayers) => World.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>Colliders whose shapes overlap a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything) =>
        World.OverlapSphere(center, radius, layerMask);

    /// <summary>
    /// Says that the colliders at and below <paramref name="root"/> are about to become one rigid body (a rigid body
    /// added to it soon): the world gets them ready over the next steps, so that adding the body costs little.
    /// Nothing else changes meanwhile; without the body, or after a change to those colliders, it is as if unsaid.
    /// </summary>
    public static void PrepareBody(GameObject root) => World.PrepareBody(root);

    /// <summary>Makes two layers ignore each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
