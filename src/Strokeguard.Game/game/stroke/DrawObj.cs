using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The drawn stroke: a chain of cylinder and cube pieces that becomes one rigid body.</summary>
public sealed class DrawObj : Component
{
    /// <summary>
    /// The least a stroke weighs: that of a stroke of length 1, a hundred cannon balls. A tap has length 0, and a
    /// body of next to no mass takes all of a ball's momentum and is flung into a figure; at this floor a ball's
    /// hit moves it at 0.2 a second at most.
    /// </summary>
    public const float MinMass = 0.1f;

    public GameObject? cubeTemplate;
    public GameObject? cylinderTemplate;
    public float YOffset = 0.5f;
    public Vector3 lastPos;
    public float length;

    public void drawStart(Vector3 pos)
    {
        Vector3 q = pos + new Vector3(0f, YOffset, 0f);
        lastPos = q;
        AddCylinder(q);
    }

    public void addPosition(Vector3 pos)
    {
        Vector3 q = pos + new Vector3(0f, YOffset, 0f);
        Vector3 d = q - lastPos;
        if (cubeTemplate is not null)
        {
            Transform tt = cubeTemplate.Transform;
            GameObject cube = GameObject.Instantiate(cubeTemplate, (q + lastPos) / 2f, tt.Rotation, Transform);
            cube.Transform.LocalScale = new Vector3(d.Length(), tt.LocalScale.Y, tt.LocalScale.Z);
            float angle = MathUtil.Angle(Vector3.UnitX, d);
            float sign = Vector3.Cross(Vector3.UnitX, d).Y > 0f ? 1f : -1f;
            Vector3 e = cube.Transform.LocalEulerAngles;
            cube.Transform.LocalEulerAngles = e with { Y = e.Y + (sign * angle) };
        }
        AddCylinder(q);
        length += d.Length();
        lastPos = q;
    }

    /// <summary>Makes the stroke solid: it slides and turns on the ground but neither rises nor tips.</summary>
    public void active()
    {
        Rigidbody rb = GameObject.GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        rb.Mass = MathF.Max(length / 10f, MinMass);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Constraints = (RigidbodyConstraints)84;
    }

    private void AddCylinder(Vector3 q)
    {
        if (cylinderTemplate is not null)
        {
            GameObject.Instantiate(cylinderTemplate, q, cylinderTemplate.Transform.Rotation, Transform);
        }
    }
}
