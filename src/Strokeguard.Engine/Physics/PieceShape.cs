using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>
/// A collider's shape placed in its body, pointing back at what the world knows of the collider: the broad phase's
/// filter, ray hits and sweeps find it without a look-up, and a stroke piece needs no entry in a world table.
/// </summary>
internal class PieceShape(RigidBodyShape shape, JVector translation, JMatrix linear) : TransformedShape(shape, translation, linear)
{
    /// <summary>The collider's record while the shape is in the world; null once it was taken out.</summary>
    public ShapeEntry? Entry { get; set; }
}
