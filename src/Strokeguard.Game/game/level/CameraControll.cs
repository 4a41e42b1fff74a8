/*
 * Eases the camera from its current tilt and position to a fixed offset over actionTime seconds,
 * then runs the callback, through which HandDraw releases the stroke and the actors.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The camera's short tilt and travel after the stroke is drawn.</summary>
public sealed class CameraControll : Component
{
    public float angleX = 10f;
    public Vector3 posOffset;
    public float actionTime = 1f;
    public Vector3 temp;

    public void action(Action? onComplete)
    {
        // Start values are read once, so each tick sets start plus offset times t and nothing
        // accumulates from frame to frame.
        float startAngleX = Transform.EulerAngles.X;
        Vector3 startPos = Transform.Position;
        Tween.Float(0f, 1f, actionTime, t =>
        {
            temp = Transform.EulerAngles;
            temp.X = startAngleX + (angleX * t);
            Transform.EulerAngles = temp;
            Transform.Position = startPos + (posOffset * t);
        }, () => onComplete?.Invoke(), owner: this);
    }
}
