using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>A spinner about the object's own z axis.</summary>
public sealed class Roate1 : Component
{
    public float speed = -240f;
    public bool useUnscaledTime;

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Transform.Rotate(new Vector3(0f, 0f, speed * dt));
    }
}
