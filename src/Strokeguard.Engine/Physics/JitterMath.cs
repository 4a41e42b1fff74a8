using System.Numerics;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 types (same axes, same quaternion layout).</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>A hash of the pose versions from <paramref name="t"/> up to (not including) <paramref name="stop"/>.</summary>
    /// <remarks>Versions only grow, and a re-parent bumps the moved transform, so an unchanged key means an unchanged pose.</remarks>
    public static ulong ChainKey(Transform t, Transform? stop)
    {
        ulong k = 14695981039346656037UL;
        for (Transform? x = t; x is not null && x != stop; x = x.Parent)
        {
            k = (k ^ (uint)x.Version) * 1099511628211UL;
            k = (k ^ 0x9E37U) * 1099511628211UL;
        }
        return k;
    }
}
