using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Hidden spikes raised by a switch; once up they kill the man, enemies and the door figure.</summary>
public class TriggeredThorn : Component
{
    public GameObject? thorn;
    public BoxCollider? collider1;

    protected override void Start() => collider1 = GetComponent<BoxCollider>();

    public void onTriggered()
    {
        if (collider1 is null || thorn is null)
        {
            Log.Error("wfn TriggeredThorn without collider or thorns: " + Name);
            return;
        }
        BoxCollider box = collider1;
        Transform spikes = thorn.Transform;
        box.Enabled = true;
        Vector3 s = spikes.LocalScale;
        Vector3 c = box.Center;
        // the spikes grow from flat to a y scale of exactly 1, the collider rises with them
        Tween.Float(0f, 1f, 0.2f, t =>
        {
            spikes.LocalScale = new Vector3(s.X, t, s.Z);
            box.Center = new Vector3(c.X, c.Y + (0.4f * t), c.Z);
        }, owner: this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        GameObject other = collision.GameObject;
        if (!HazardContact.KillManOrEnemy(other) && other.CompareTag(TagLayer.TAG_DOOR))
        {
            other.GetComponent<Door>()?.onDead();
        }
    }
}
