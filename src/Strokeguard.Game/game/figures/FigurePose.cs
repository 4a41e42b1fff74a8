using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Procedural animation of a primitive figure: swings the limbs after the animator's current state and the time
/// spent in it. A disabled animator stops its clock, so the pose freezes where it was.
/// </summary>
public sealed class FigurePose : Component
{
    public Animator? animator;
    public Transform? rig;
    public Transform? body;
    public Transform? head;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? leftLeg;
    public Transform? rightLeg;

    /// <summary>Waves for help while idle (the door figure).</summary>
    public bool idleWave;

    private Dictionary<Transform, Quaternion> _rest = [];
    private Vector3 _rigRest;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        // clones share the template's fields until here: every figure keeps its own rest pose
        _rest = [];
        foreach (Transform? t in new[] { body, head, leftArm, rightArm, leftLeg, rightLeg })
        {
            if (t is not null)
            {
                _rest[t] = t.LocalRotation;
            }
        }
        _rigRest = rig?.LocalPosition ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (animator is null)
        {
            return;
        }
        Pose p = PoseOf(animator.CurrentState, animator.StateTime, idleWave);
        Turn(body, p.Body);
        Turn(head, p.Head);
        Turn(leftArm, p.LeftArm);
        Turn(rightArm, p.RightArm);
        Turn(leftLeg, p.LeftLeg);
        Turn(rightLeg, p.RightLeg);
        if (rig is not null)
        {
            rig.LocalPosition = _rigRest + new Vector3(0f, p.Lift, 0f);
        }
    }

    /// <summary>Euler offsets (degrees, from the rest pose) of each part, and how high the whole figure is lifted.</summary>
    internal readonly record struct Pose(Vector3 Body, Vector3 Head, Vector3 LeftArm, Vector3 RightArm, Vector3 LeftLeg, Vector3 RightLeg, float Lift);

    // Negative x swings a hanging limb forward; z spreads the arms sideways (left arm negative, right positive).
    internal static Pose PoseOf(string state, float t, bool idleWave)
    {
        const float Tau = MathF.PI * 2f;
        switch (state)
        {
            case "Run":
            {
                float s = MathF.Sin(t * Tau * 2.2f);
                return new Pose(new(8f, 0f, 0f), new(-4f, 0f, 0f), new(-40f * s, 0f, -8f), new(40f * s, 0f, 8f),
                    new(38f * s, 0f, 0f), new(-38f * s, 0f, 0f), 0.05f * MathF.Abs(s));
            }
            case "Win":
            case "win":
            {
                float hop = MathF.Abs(MathF.Sin(t * Tau * 1.4f));
                float wave = 18f * MathF.Sin(t * Tau * 2.8f);
                return new Pose(new(-5f, 0f, 0f), new(-10f, 0f, 6f * MathF.Sin(t * Tau)), new(0f, 0f, -150f - wave), new(0f, 0f, 150f + wave),
                    new(-10f * hop, 0f, -6f), new(-10f * hop, 0f, 6f), 0.25f * hop);
            }
            case "Fail":
            {
                float sob = MathF.Sin(t * Tau * 3f);
                return new Pose(new(14f, 0f, 0f), new(28f, 0f, 4f * sob), new(-55f + (6f * sob), 0f, 22f), new(-55f + (6f * sob), 0f, -22f),
                    new(-6f, 0f, -3f), new(-6f, 0f, 3f), -0.05f + (0.01f * sob));
            }
            default:
            {
                float breathe = MathF.Sin(t * Tau * 0.5f);
                Vector3 right = idleWave ? new Vector3(0f, 0f, 145f + (25f * MathF.Sin(t * Tau * 1.5f))) : new Vector3(2f * breathe, 0f, 4f);
                return new Pose(new(1.5f * breathe, 0f, 0f), new(0f, 0f, 4f * MathF.Sin(t * Tau * 0.25f)), new(-2f * breathe, 0f, -4f), right,
                    Vector3.Zero, Vector3.Zero, 0.01f * breathe);
            }
        }
    }

    private void Turn(Transform? part, Vector3 euler)
    {
        if (part is not null && _rest.TryGetValue(part, out Quaternion rest))
        {
            part.LocalRotation = rest * MathUtil.FromEuler(euler);
        }
    }
}
