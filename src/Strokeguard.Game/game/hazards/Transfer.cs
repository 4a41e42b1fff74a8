using System.Collections;
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A teleport pad: what goes in at the entrance comes out at the exit. The pad's own trigger volume is the
/// entrance; it takes every collider whose own object carries a rigid body (the man, enemies, loose boxes; the
/// stroke's colliders sit on its pieces and are not taken). When it comes out, the object gets back the velocity
/// it went in with, so a box that was pushed in keeps sliding and runners keep running.
/// </summary>
public class Transfer : Component
{
    public Transform? exit;
    public GameObject? effectEntrance;
    public GameObject? effectExit;

    private readonly HashSet<GameObject> _inTransit = [];

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject obj = other.GameObject;
        if (obj.GetComponent<Rigidbody>() is not { } body || !_inTransit.Add(obj))
        {
            return;
        }
        Vector3 velocity = body.Velocity;
        transfer(obj, () =>
        {
            _inTransit.Remove(obj);
            if (body.IsAlive)
            {
                body.Velocity = velocity;
            }
        });
    }

    public void transfer(GameObject target, Action? onTransferFinish)
    {
        if (exit is null)
        {
            Log.Error("wfn Transfer without exit: " + Name);
            onTransferFinish?.Invoke();
            return;
        }
        StartCoroutine(transferSequence(target, exit, onTransferFinish));
    }

    private IEnumerator transferSequence(GameObject target, Transform exitAt, Action? onTransferFinish)
    {
        if (target.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
        // the figures are drawn by their mesh parts: hide the ones that show now, show the same ones again
        MeshRenderer[] shown = [.. target.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Enabled)];
        foreach (MeshRenderer r in shown)
        {
            r.Enabled = false;
        }
        effectEntrance?.SetActive(true);
        yield return new WaitForSeconds(0.25f);
        effectEntrance?.SetActive(false);
        effectExit?.SetActive(true);
        foreach (MeshRenderer r in shown)
        {
            r.Enabled = true;
        }
        if (!target.IsDestroyed)
        {
            Vector3 p = exitAt.Position;
            target.Transform.Position = new Vector3(p.X, p.Y, target.Transform.Position.Z);
        }
        yield return new WaitForSeconds(0.1f);
        onTransferFinish?.Invoke();
        effectExit?.SetActive(false);
    }
}
