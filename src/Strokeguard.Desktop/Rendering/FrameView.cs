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
