using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>
/// Watches the rigid bodies of a level: none may rise or sink by more than its own height from where it first
/// stood, unless something threw it (a cannon ball). A body that does has been flung by the physics.
/// </summary>
internal sealed class GroundBand
{
    private readonly Dictionary<Rigidbody, (float Y, float Height)> _bands = new(ReferenceEqualityComparer.Instance);

    /// <summary>The first body seen out of its band, or null.</summary>
    public string? Escape { get; private set; }

    /// <summary>Takes in the bodies that appeared since the last look (the stroke's at the lift-off).</summary>
    public void Watch()
    {
        foreach (Rigidbody rb in GameObject.FindObjectsOfType<Rigidbody>())
        {
            if (!_bands.ContainsKey(rb) && rb.GetComponent<CannonBall>() is null && HeightOf(rb) is { } h)
            {
                _bands[rb] = (rb.Transform.Position.Y, h);
            }
        }
    }

    public void Check(int frame)
    {
        if (Escape is not null)
        {
            return;
        }
        foreach ((Rigidbody rb, (float y0, float h)) in _bands)
        {
            float y = rb.Transform.Position.Y;
            if (rb.IsAlive && !rb.GameObject.IsDestroyed && !(MathF.Abs(y - y0) <= h))
            {
                Escape = FormattableString.Invariant(
                    $"{rb.GameObject.Name} left the ground band at {frame * HeadlessHost.FrameTime:0.0} s: y {y:0.##}, from {y0:0.##} ({h:0.##} high)");
                return;
            }
        }
    }

    private static float? HeightOf(Rigidbody rb)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (Collider c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.IsTrigger)
            {
                Bounds b = c.WorldBounds;
                lo = MathF.Min(lo, b.Min.Y);
                hi = MathF.Max(hi, b.Max.Y);
            }
        }
        return hi > lo ? hi - lo : null;
    }
}
