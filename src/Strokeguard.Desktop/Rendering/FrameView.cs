using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Rendering;

/// <summary>The camera of one frame in GL space.</summary>
internal readonly record struct FrameView(Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Vector3 Right, Vector3 Up, Vector3 Forward, float Far)
{
    public Matrix4x4 ViewProjection => View * Projection;

    public static FrameView For(Camera? cam, float aspect)
    {
        Vector3 pos = new(0, 8, -10), fwd = Vector3.Normalize(new Vector3(0, -0.6f, 1)), up = Vector3.UnitY;
        float fov = 60f, near = 0.3f, far = 500f;
        if (cam is not null)
        {
            pos = cam.Transform.Position;
            fwd = cam.Transform.Forward;
            up = cam.Transform.Up;
            fov = cam.FieldOfView;
            near = MathF.Max(cam.NearClip, 0.01f);
            far = MathF.Max(cam.FarClip, near + 1f);
        }
        Vector3 eye = GlSpace.Point(pos), f = Vector3.Normalize(GlSpace.Point(fwd)), u = GlSpace.Point(up);
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, eye + f, u);
        Vector3 right = Vector3.Normalize(Vector3.Cross(f, u));
        Vector3 trueUp = Vector3.Cross(right, f);
        return new FrameView(view, GlSpace.Perspective(fov, aspect, near, far), eye, right, trueUp, f, far);
    }

    /// <summary>
    /// The ground (y = 0) the view can see, as a box in x and z: where the corner rays meet it, or how far they reach
    /// within <paramref name="maxDistance"/> when they look above the horizon.
    /// </summary>
    public (Vector2 Min, Vector2 Max) GroundFootprint(float maxDistance)
    {
        if (!Matrix4x4.Invert(ViewProjection, out Matrix4x4 inv))
        {
            return (new Vector2(Eye.X, Eye.Z) - new Vector2(maxDistance), new Vector2(Eye.X, Eye.Z) + new Vector2(maxDistance));
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var ndc = new Vector2((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f);
            Vector4 far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
            Vector3 dir = Vector3.Normalize((new Vector3(far.X, far.Y, far.Z) / far.W) - Eye);
            float t = dir.Y < -1e-3f ? MathF.Min(-Eye.Y / dir.Y, maxDistance) : maxDistance;
            Vector3 p = Eye + (dir * MathF.Max(t, 0f));
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        min = Vector2.Min(min, new Vector2(Eye.X, Eye.Z));
        max = Vector2.Max(max, new Vector2(Eye.X, Eye.Z));
        return (min, max);
    }

    /// <summary>Where the view meets the ground (y = 0), or a point ahead when it looks away from it.</summary>
    public Vector3 Focus()
    {
        if (Forward.Y < -0.05f)
        {
            float t = -Eye.Y / Forward.Y;
            if (t is > 0f and < 200f)
            {
                return Eye + (Forward * t);
            }
        }
        return Eye + (Forward * 10f);
    }
}
