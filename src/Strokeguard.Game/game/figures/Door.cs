/*
 * Holds the fate of the door figure, which ends either won or dead: onWin and onDead each check
 * the other's flag, so whichever comes first blocks the other. Subscribers such as Man hear of the
 * death through onDeadAction.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The figure the character must reach alive.</summary>
public sealed class Door : Component
{
    public Animator? animator;
    public GameObject? effectTemplate;
    public bool isDead;
    public bool isWin;
    public List<Action> onDeadAction = [];
    public GameObject? bloodEffect;

    public void onWin(GameObject man)
    {
        if (isDead)
        {
            return;
        }
        isWin = true;
        Transform.LookAt(man.Transform.Position);
        if (effectTemplate is not null)
        {
            GameObject.Instantiate(effectTemplate, (Transform.Position + man.Transform.Position) / 2f, Quaternion.Identity);
        }
        animator?.SetTrigger("win");
    }

    public void onDead()
    {
        if (isWin)
        {
            return;
        }
        Log.Error("door dead");
        isDead = true;
        if (animator is not null)
        {
            animator.Enabled = false;
        }
        Vibration.vibrateShortStrong();
        if (GetComponent<Collider>() is { } own)
        {
            own.Enabled = false;
        }
        // Loops over a copy, so a callback may add or remove entries without breaking the loop.
        // isDead is already set, so callbacks see a dead door.
        foreach (Action a in onDeadAction.ToArray())
        {
            a();
        }
        bloodEffect?.SetActive(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The parents are searched too, so hitting a child collider of a drawn object also counts.
        if (collision.GameObject.GetComponentInParent<DrawObj>() is not null)
        {
            onDead();
        }
    }
}
