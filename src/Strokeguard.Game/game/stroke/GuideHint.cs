using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The drawing hint: a hand that traces the suggested stroke over and over, leaving its trail.</summary>
public sealed class GuideHint : Component
{
    /// <summary>World points of the suggested stroke, on the ground.</summary>
    public List<Vector3> points = [];

    /// <summary>World units per second along the path.</summary>
    public float speed = 4f;

    /// <summary>Seconds the hand rests at each end before it starts again.</summary>
    public float pause = 0.6f;

    /// <summary>Height of the fingertip above the ground.</summary>
    public float height = 0.15f;

    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        if (points.Count == 0)
        {
            return;
        }
        float length = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }
        float travel = speed > 0f ? length / speed : 0f;
        float cycle = travel + (2f * pause);
        _time += Time.UnscaledDeltaTime;
        if (_time >= cycle)
        {
            _time -= cycle;
            GetComponentInChildren<TrailRenderer>()?.Clear();
        }
        float along = Math.Clamp(_time - pause, 0f, travel) * speed;
        Transform.Position = PointAt(along) + new Vector3(0f, height, 0f);
    }

    private Vector3 PointAt(float distance)
    {
        for (int i = 1; i < points.Count; i++)
        {
            float seg = Vector3.Distance(points[i - 1], points[i]);
            if (distance <= seg && seg > 0f)
            {
                return Vector3.Lerp(points[i - 1], points[i], distance / seg);
            }
            distance -= seg;
        }
        return points[^1];
    }
}
