using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// A cannon: once armed by the lift-off it fires one ball the first time a figure stands in its line of fire.
/// The line sees only the figures' layers, so a stroke in between does not hold it back; the ball bursts on it.
/// </summary>
public class LaserShooter : Component
{
    public Transform? shootAnchor;
    public Transform? shootFront;
    public GameObject? shootEffect;
    public GameObject? bulletTemplate;
    public float bulletSpeed = 20f;
    public bool canShoot;
    public Vector3 direction;
    public bool shooted;

    protected override void Start()
    {
        if (shootAnchor is null || shootFront is null)
        {
            Log.Error("wfn LaserShooter without anchor or front: " + Name);
            return;
        }
        direction = shootFront.Position - shootAnchor.Position;
    }

    protected override void LateUpdate()
    {
        if (shooted || !canShoot || shootAnchor is null || direction == Vector3.Zero)
        {
            return;
        }
        int figures = LayerMask.GetMask(TagLayer.LAYER_MAN, TagLayer.LAYER_GIRL);
        if (!Physics.Raycast(shootAnchor.Position, direction, out _, float.MaxValue, figures))
        {
            return;
        }
        shooted = true;
        shootEffect?.SetActive(true);
        SoundManager.Instance.playSound(SoundManager.Sound.cannon);
        if (bulletTemplate is null)
        {
            return;
        }
        GameObject ball = Instantiate(bulletTemplate, shootAnchor.Position, Quaternion.Identity);
        if (ball.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Normalize(direction) * bulletSpeed;
        }
    }
}
