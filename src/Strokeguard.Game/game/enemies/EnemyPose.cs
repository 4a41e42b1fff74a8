using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Moves an enemy's limbs by the state of the animation controller on the same object: a trot or a shamble
/// for "Run", a bite or a claw for "Attack", breathing otherwise. A disabled controller freezes the pose.
/// Limbs turn about their own x axis from the rest pose they had when the scene started.
/// </summary>
public class EnemyPose : Component
{
    public bool fourLegged;
    public List<Transform> legs = [];
    public List<Transform> arms = [];
    public Transform? head;
    public Transform? body;
    public Transform? tail;
    public float stride = 35f;
    public float stepsPerSecond = 3f;

    private Animator? _animator;
    private readonly Dictionary<Transform, Quaternion> _rest = [];
    private Vector3 _bodyRest;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        foreach (Transform t in legs.Concat(arms).Append(head).Append(body).Append(tail).OfType<Transform>())
        {
            _rest[t] = t.LocalRotation;
        }
        if (body is not null)
        {
            _bodyRest = body.LocalPosition;
        }
    }

    protected override void Update()
    {
        if (_animator is not { Enabled: true })
        {
            return;
        }
        float t = _animator.StateTime;
        switch (_animator.CurrentState)
        {
            case "Run":
                Run(t);
                break;
            case "Attack":
                Attack(t);
                break;
            default:
                Idle(t);
                break;
        }
    }

    private void Run(float t)
    {
        float phase = t * stepsPerSecond * 2f * MathF.PI;
        for (int i = 0; i < legs.Count; i++)
        {
            // a trot moves the diagonal pairs together: front-left with back-right
            bool even = fourLegged ? i is 0 or 3 : i % 2 == 0;
            Turn(legs[i], (even ? 1f : -1f) * stride * MathF.Sin(phase));
        }
        for (int i = 0; i < arms.Count; i++)
        {
            Turn(arms[i], -85f + (8f * MathF.Sin(phase + (i * MathF.PI))));
        }
        Turn(head, 6f * MathF.Sin(phase * 2f));
        Turn(tail, 20f * MathF.Sin(phase * 2f));
        Bob(0.04f * MathF.Abs(MathF.Sin(phase)));
    }

    private void Attack(float t)
    {
        float phase = t * 5f * 2f * MathF.PI;
        float snap = 0.5f + (0.5f * MathF.Sin(phase));
        foreach (Transform leg in legs)
        {
            Turn(leg, 0f);
        }
        for (int i = 0; i < arms.Count; i++)
        {
            Turn(arms[i], -130f + (70f * (i % 2 == 0 ? snap : 1f - snap)));
        }
        Turn(head, fourLegged ? 25f * snap : 10f * snap);
        Turn(tail, 35f * MathF.Sin(phase));
        Bob(0f);
    }

    private void Idle(float t)
    {
        float breath = MathF.Sin(t * 2f * MathF.PI * 0.6f);
        foreach (Transform leg in legs)
        {
            Turn(leg, 0f);
        }
        foreach (Transform arm in arms)
        {
            Turn(arm, -80f + (3f * breath));
        }
        Turn(head, 3f * breath);
        Turn(tail, 15f * MathF.Sin(t * 2f * MathF.PI * 1.5f));
        Bob(0.01f * breath);
    }

    private void Turn(Transform? limb, float degrees)
    {
        if (limb is not null && _rest.TryGetValue(limb, out Quaternion rest))
        {
            limb.LocalRotation = rest * MathUtil.FromEuler(degrees, 0f, 0f);
        }
    }

    private void Bob(float height)
    {
        if (body is not null)
        {
            body.LocalPosition = _bodyRest + new Vector3(0f, height, 0f);
        }
    }
}
