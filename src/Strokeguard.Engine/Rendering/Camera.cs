using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A perspective camera looking along its object's +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;

    // enabled cameras, so that finding the main one does not walk every object of the scene (a long stroke has thousands)
    private static readonly List<Camera> Live = [];

    /// <summary>The main camera: the first enabled camera on an object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            Camera? found = null;
            foreach (Camera c in Live)
            {
                if (c.IsActiveAndEnabled && c.GameObject.CompareTag("MainCamera"))
                {
                    if (found is not null)
                    {
                        // two of them: the first in scene order wins, as the walk finds it
                        return GameObject.FindObjectsOfType<Camera>().FirstOrDefault(x => x.GameObject.CompareTag("MainCamera"));
                    }
                    found = c;
                }
            }
            return found;
        }
    }

    internal static void ResetStatics() => Live.Clear();

    /// <inheritdoc/>
    protected internal override void OnEnable() => Live.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 9f / 16f;

    /// <summary>A ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = (2f * screen.X / w) - 1f;
        float ny = (2f * screen.Y / h) - 1f;
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        Vector3 local = new(nx * tan * (w / h), ny * tan, 1f);
        Vector3 dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a world point, z being its depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformDirection(world - Transform.Position);
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(w / 2f, h / 2f, 0f);
        }
        float nx = local.X / (local.Z * tan * (w / h));
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * w / 2f, (ny + 1f) * h / 2f, local.Z);
    }
}
