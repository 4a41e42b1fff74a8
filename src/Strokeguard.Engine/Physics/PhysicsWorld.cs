using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>
/// The physics world of one runtime. PLACEHOLDER: bodies do not move yet; ray casts test world bounds.
/// The Jitter2-backed world replaces this.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders registered.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Bodies registered.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal void AddCollider(Collider c) => _colliders.Add(c);

    internal void RemoveCollider(Collider c) => _colliders.Remove(c);

    internal void AddBody(Rigidbody b) => _bodies.Add(b);

    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    internal void OnColliderChanged(Collider c)
    {
    }

    internal void OnBodyChanged(Rigidbody b)
    {
    }

    internal void OnActiveChanged(GameObject obj)
    {
    }

    internal void OnObjectsDestroyed(List<GameObject> objects)
    {
    }

    internal void ApplySceneSettings(SceneSettings settings) => Gravity = settings.Gravity;

    internal void Step(float dt)
    {
    }

    internal Vector3 GetVelocity(Rigidbody b) => Vector3.Zero;

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
    }

    internal Vector3 GetAngularVelocity(Rigidbody b) => Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
    }

    internal bool IsSleeping(Rigidbody b) => false;

    internal (Vector3, Quaternion) GetDrawPose(Rigidbody b) => (b.Transform.Position, b.Transform.Rotation);

    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
    }

    internal void AddTorque(Rigidbody b, Vector3 t, ForceMode mode)
    {
    }

    internal void WakeUp(Rigidbody b)
    {
    }

    internal void MovePosition(Rigidbody b, Vector3 p) => b.Transform.Position = p;

    internal void MoveRotation(Rigidbody b, Quaternion q) => b.Transform.Rotation = q;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        RaycastHit[] all = RaycastAll(origin, direction, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        Vector3 d = MathUtil.SafeNormalize(direction);
        var hits = new List<RaycastHit>();
        foreach (Collider c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0)
            {
                continue;
            }
            Bounds b = c.WorldBounds;
            if (RayBox(origin, d, b, out float t, out Vector3 n) && t <= maxDistance)
            {
                hits.Add(new RaycastHit(origin + (d * t), n, t, c));
            }
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask) =>
        [.. _colliders.Where(c => c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0
            && Vector3.Distance(Vector3.Clamp(center, c.WorldBounds.Min, c.WorldBounds.Max), center) <= radius)];

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
    }

    private static bool RayBox(Vector3 o, Vector3 d, Bounds b, out float t, out Vector3 normal)
    {
        float tmin = 0f, tmax = float.MaxValue;
        normal = Vector3.Zero;
        Vector3 min = b.Min, max = b.Max;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < min[i] || oi > max[i])
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                normal = Vector3.Zero;
                normal[i] = sign;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                t = 0;
                return false;
            }
        }
        t = tmin;
        return true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _colliders.Clear();
        _bodies.Clear();
        _ = _runtime;
    }
}
