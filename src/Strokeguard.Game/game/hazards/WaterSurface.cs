using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Lets a water surface heave gently; only the look moves, never the level the water measures from.</summary>
public class WaterSurface : Component
{
    public float amplitude = 0.015f;
    public float speed = 1.3f;

    private Vector3 _rest;
    private float _t;

    protected override void Start() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalPosition = _rest + new Vector3(0f, amplitude * MathF.Sin(_t * speed * 2f * MathF.PI), 0f);
    }
}
