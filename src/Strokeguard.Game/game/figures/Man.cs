/*
 * Runs the character from lift-off to one of three outcomes, kept in win, failed and _isDead.
 * Escape starts RunSequence, which steers at the door on each pass until StopRun ends it. onTouch
 * decides between winning at a living door and dying on a drawn object, while onDoorDead handles
 * losing the door. Each outcome stops the run first and then reports to GameController through a
 * delayed timer.
 */
using System.Collections;
using System.Numerics;
using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>The character: runs at the door figure after the lift-off, wins by touching it alive, dies on danger.</summary>
public sealed class Man : Component
{
    public const float moveSpeed = 2.4f;

    public GameObject? blood;
    public Animator? animator;
    public bool _isDead;
    public Rigidbody? rb;
    public bool hasStartEscape;
    public bool win;
    public bool failed;

    private Coroutine? _run;
    private Door? _watchedDoor;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        rb = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        _watchedDoor = GameObject.FindObjectOfType<Door>();
        // OnDestroy removes this callback from the same stored door, so a destroyed figure is no
        // longer called.
        _watchedDoor?.onDeadAction.Add(onDoorDead);
    }

    protected override void OnDestroy() => _watchedDoor?.onDeadAction.Remove(onDoorDead);

    public void Escape()
    {
        // A second coroutine would overwrite _run and leave the first one out of StopRun's reach.
        if (hasStartEscape)
        {
            return;
        }
        hasStartEscape = true;
        _run = StartCoroutine(RunSequence());
    }

    public void copyStatusFromOther(Man man)
    {
        // Just the running state carries over: this figure starts its own coroutine, and its
        // outcome flags stay as they are.
        if (man.hasStartEscape)
        {
            Escape();
        }
    }

    private IEnumerator RunSequence()
    {
        animator?.SetTrigger("Run");
        SoundManager.Instance.playSound(SoundManager.Sound.run);
        Door? target = GameObject.FindObjectOfType<Door>();
        while (true)
        {
            if (win)
            {
                SetVelocity(Vector3.Zero);
                yield break;
            }
            // a skin swap replaces the door figure under our feet: follow the new one
            if (target is null || !target.IsActiveAndEnabled)
            {
                // If the search finds nothing, the old target stays, and the figure keeps heading
                // for its position.
                target = GameObject.FindObjectOfType<Door>() ?? target;
            }
            if (target is not null)
            {
                Transform.LookAt(target.Transform.Position);
            }
            SetVelocity(moveSpeed * Transform.Forward);
            yield return null;
        }
    }

    public void Die(bool showBlood)
    {
        // A win protects the figure, but failed does not: after losing the door it can still be
        // killed.
        if (_isDead || win)
        {
            return;
        }
        _isDead = true;
        StopRun();
        if (animator is not null)
        {
            animator.Enabled = false;
        }
        if (GetComponent<Collider>() is { } own)
        {
            own.Enabled = false;
        }
        if (rb is not null)
        {
            GameObject.Destroy(rb);
            // With the field cleared, later SetVelocity calls do nothing instead of touching the
            // destroyed body.
            rb = null;
        }
        blood?.SetActive(showBlood);
        if (PrefManager.isVibrateEnable())
        {
            Vibration.vibrate(20);
        }
        // onDoorDead has already registered a fail timer, so another here would call onFail twice.
        if (failed)
        {
            return;
        }
        Timer.Register(2f, () => GameObject.FindObjectOfType<GameController>()?.onFail(), owner: this);
    }

    protected override void OnCollisionEnter(Collision collision) => onTouch(collision.GameObject);

    /// <summary>What touching another object does to the character.</summary>
    internal void onTouch(GameObject other)
    {
        if (other.CompareTag(TagLayer.TAG_DOOR))
        {
            // The run ends before the velocity is cleared, or its next pass would set the speed
            // again. This also applies at a dead door, where the figure just stops without
            // winning.
            StopRun();
            SetVelocity(Vector3.Zero);
            if (rb is not null)
            {
                rb.IsKinematic = true;
            }
            Door? door = other.GetComponent<Door>();
            if (door is null || door.isDead)
            {
                return;
            }
            // Set before the 1.5 s wait, so that Die and onDoorDead ignore whatever happens until
            // onWin is called.
            win = true;
            animator?.SetTrigger("Win");
            SoundManager.Instance.playSound(SoundManager.Sound.win);
            door.onWin(GameObject);
            if (PrefManager.isVibrateEnable())
            {
                Vibration.vibrate(20);
            }
            Timer.Register(1.5f, () => GameObject.FindObjectOfType<GameController>()?.onWin(), owner: this);
        }
        else if (other.GetComponentInParent<DrawObj>() is not null)
        {
            Die(true);
        }
    }

    private void onDoorDead()
    {
        // The first outcome stands: a figure already dead, winning or failed does not react to the
        // door's death.
        if (_isDead || win || failed)
        {
            return;
        }
        failed = true;
        StopRun();
        SetVelocity(Vector3.Zero);
        if (rb is not null)
        {
            rb.Constraints |= (RigidbodyConstraints)10;
        }
        animator?.SetTrigger("Fail");
        // The turn is a fixed 180 degrees about y, whichever way the figure was running.
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        Timer.Register(2f, () => GameObject.FindObjectOfType<GameController>()?.onFail(), owner: this);
    }

    private void StopRun()
    {
        StopCoroutine(_run);
        _run = null;
    }

    private void SetVelocity(Vector3 v)
    {
        if (rb is not null)
        {
            rb.Velocity = v;
        }
    }
}
