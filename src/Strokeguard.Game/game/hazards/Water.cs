using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A pool: the man drowns, enemies die, and loose bodies float. Each collider that enters lists its body once,
/// so a body with two colliders on its own object floats twice as hard.
/// </summary>
public class Water : Component
{
    public const float g = 9.81f;
    public const float density = 1f;

    public float waterDrag = 5f;
    public Transform? waterTop;
    public List<Rigidbody> objInWater = [];

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject obj = other.GameObject;
        if (obj.GetComponent<Rigidbody>() is not null)
        {
            SoundManager.Instance.playSound(SoundManager.Sound.splash);
        }
        if (obj.CompareTag(TagLayer.TAG_MAN))
        {
            obj.GetComponent<Man>()?.Die(true);
            return;
        }
        Enemy1? enemy = null;
        if (obj.CompareTag(TagLayer.TAG_ENEMY))
        {
            enemy = obj.GetComponent<Enemy1>();
            enemy?.die(true);
        }
        // a dead enemy's body is removed at the end of the frame: it must not float meanwhile
        if (enemy is { isDead: true })
        {
            return;
        }
        if (obj.GetComponent<Rigidbody>() is { } body)
        {
            objInWater.Add(body);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Drag = 0f;
            objInWater.Remove(body);
        }
    }

    protected override void FixedUpdate()
    {
        foreach (Rigidbody body in objInWater)
        {
            if (!body.IsAlive)
            {
                continue;
            }
            float depth = buoyancyDepth(body);
            if (depth > 0f)
            {
                Vector3 s = Transform.LocalScale;
                body.AddForce(new Vector3(0f, depth * s.X * g * s.Z * density, 0f), ForceMode.Force);
            }
            body.Drag = waterDrag;
        }
    }

    /// <summary>How deep the body is under the surface, its local y scale taken as its height; 0 when above.</summary>
    internal float buoyancyDepth(Rigidbody body)
    {
        if (waterTop is null)
        {
            return 0f;
        }
        float h = body.Transform.LocalScale.Y;
        float bottom = body.Transform.Position.Y - (0.5f * h);
        float top = waterTop.Position.Y;
        if (top <= bottom)
        {
            return 0f;
        }
        return h < top - bottom ? h : top - bottom;
    }
}
