using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strokeguard.Engine;

/// <summary>
/// A piece of a body of many shapes that enters the broad phase with room to move. Jitter puts a shape into its
/// tree with a box that fits exactly and re-inserts it once the shape leaves that box, so all the pieces of a long
/// stroke would leave at its first move, two thousand re-insertions in one step (the frame a cannon ball hits a
/// stroke at rest). Each piece is added with its box grown by a margin of its own, spread over a range, then
/// shrinks to its exact box: the tree keeps the grown one, and the pieces leave it a few at a time as the stroke
/// travels. Only the box is ever grown: contacts, mass and ray hits come from the piece itself.
/// </summary>
internal sealed class SpreadShape(RigidBodyShape shape, JVector translation, JMatrix linear, float margin)
    : PieceShape(shape, translation, linear)
{
    /// <summary>The largest margin: the pieces leave their first boxes over this much travel.</summary>
    public const float Spread = 0.04f;

    /// <summary>How much the box is grown on every side; zero once the piece is in the tree.</summary>
    public float Margin { get; private set; } = margin;

    /// <summary>The margin of the piece at <paramref name="index"/>: evenly spread, the same in every run.</summary>
    public static float MarginOf(int index) => Spread * (0.02f + (0.98f * ((index * 0.618034f) % 1f)));

    /// <summary>Back to the exact box, now that the tree holds the grown one.</summary>
    public void Settle()
    {
        Margin = 0f;
        UpdateWorldBoundingBox();
    }

    /// <inheritdoc/>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(in orientation, in position, out box);
        if (Margin > 0f)
        {
            box.Min -= new JVector(Margin);
            box.Max += new JVector(Margin);
        }
    }
}
