using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A spinner (a loading mark): turns about its own z axis, clockwise by default.</summary>
public sealed class CRotate : Component
{
    public float speed = -240f;

    public bool useUnscaledTime;

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Transform.Rotate(new Vector3(0f, 0f, speed * dt));
    }
}
