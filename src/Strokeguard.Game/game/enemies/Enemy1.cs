/*
 * Drives a charging enemy through one rigidbody and one coroutine. Awake holds the body kinematic
 * until runAttack frees it and starts runSequence, which rewrites the velocity on each pass.
 * Touching the door or the man goes through attackStop, which ends the charge before the victim's
 * onDead or Die is called. die shuts down the enemy itself: its coroutine, animators, colliders
 * and body.
 */
using System.Collections;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// A dog or a zombie: frozen until the stroke is lifted, then charges in a straight line and kills the first
/// figure it touches. The dog aims at the door figure once, at the release; the zombie keeps the way it faces.
/// </summary>
public class Enemy1 : Component
{
    public const float dogMoveSpeed = 6f;
    public const float zombieMoveSpeed = 6f;

    public GameObject? blood;
    public bool isZombie;
    public bool isDead;
    public Rigidbody? rb;
    public List<Animator> animators = [];
    public bool hasStartRun;

    private Coroutine? _run;

    protected override void Awake()
    {
        animators = [.. GetComponentsInChildren<Animator>(includeInactive: true)];
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
    }

    protected override void FixedUpdate()
    {
        // a body that falls asleep would stop pushing the stroke
        if (rb is { IsAlive: true })
        {
            rb.WakeUp();
        }
    }

    public void runAttack()
    {
        // A second call must not start another coroutine, because _run holds one handle and
        // attackStop could then end just the newer charge.
        if (hasStartRun)
        {
            return;
        }
        hasStartRun = true;
        if (rb is not null)
        {
            rb.IsKinematic = false;
        }
        _run = StartCoroutine(runSequence());
    }

    private IEnumerator runSequence()
    {
        foreach (Animator a in animators)
        {
            a.SetTrigger("Run");
        }
        // A dog that finds no Door keeps its present facing, as a zombie does.
        if (!isZombie && GameObject.FindObjectOfType<Door>() is { } door)
        {
            Transform.LookAt(door.Transform.Position);
        }
        SoundManager.Instance.playSound(isZombie ? SoundManager.Sound.groan : SoundManager.Sound.bark);
        float speed = isZombie ? zombieMoveSpeed : dogMoveSpeed;
        while (true)
        {
            if (rb is not null)
            {
                // Setting the speed again on each pass undoes any slowdown from contacts. The
                // whole vector is replaced, so falling speed is overwritten too.
                rb.Velocity = Transform.Forward * speed;
            }
            yield return null;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isDead)
        {
            return;
        }
        GameObject other = collision.GameObject;
        if (other.CompareTag(TagLayer.TAG_DOOR))
        {
            // The enemy halts at the door even after a win; isWin just spares the door and skips
            // the fail timer.
            attackStop(other);
            Door? door = other.GetComponent<Door>();
            if (door is { isWin: false })
            {
                door.onDead();
                Vibration.vibrateShortStrong();
                Timer.Register(2f, () => GameObject.FindObjectOfType<GameController>()?.onFail(), owner: this);
            }
        }
        else if (other.CompareTag(TagLayer.TAG_MAN))
        {
            attackStop(other);
            other.GetComponent<Man>()?.Die(true);
        }
    }

    private void attackStop(GameObject target)
    {
        // The coroutine has to end first, or its next pass would restore the running speed cleared
        // below.
        StopCoroutine(_run);
        if (rb is not null)
        {
            rb.Velocity = System.Numerics.Vector3.Zero;
            // The flags are ORed in, so constraints already set on the body stay.
            rb.Constraints |= RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        }
        foreach (Animator a in animators)
        {
            a.SetTrigger("Attack");
            a.Transform.LookAt(target.Transform.Position);
        }
    }

    public void die(bool showBlood)
    {
        StopCoroutine(_run);
        // From here OnCollisionEnter ignores late contacts, so a dead enemy kills nobody.
        isDead = true;
        foreach (Animator a in animators)
        {
            a.Enabled = false;
        }
        foreach (Collider c in GetComponents<Collider>())
        {
            c.Enabled = false;
        }
        if (rb is not null)
        {
            GameObject.Destroy(rb);
            // Clearing the field lets the null checks, such as the one in FixedUpdate, skip the
            // destroyed body.
            rb = null;
        }
        Vibration.vibrateShortStrong();
        blood?.SetActive(showBlood);
    }
}
