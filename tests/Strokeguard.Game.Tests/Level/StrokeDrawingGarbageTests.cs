using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Level;

/// <summary>
/// A frame of drawing makes two stroke pieces and nothing else: every byte it allocates is still held after it
/// (the pieces' objects, components and physics records). Garbage beside them would make collections while drawing.
/// </summary>
[Collection("engine")]
public sealed class StrokeDrawingGarbageTests
{
    // no object is smaller: a frame below this made no garbage
    private const long SmallestObject = 24;

    [Fact]
    public void SteadyDrawingFrame_AllocatesOnlyWhatItsNewPiecesHold()
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene("Level5");
        host.Step(2);
        // back and forth over the cannon's line of fire, one point a frame, as a player scribbles a long stroke
        List<Vector2> screen = [.. Enumerable.Range(0, 260).Select(i =>
        {
            int pass = i / 100;
            float t = i % 100 / 99f;
            float z = pass % 2 == 0 ? 3.2f + (3.6f * t) : 6.8f - (3.6f * t);
            return host.WorldToScreen(new Vector3(-1.55f + (0.05f * pass), 0f, z));
        })];
        host.PointerDown(screen[0]);
        host.Step();
        const int measured = 40;
        int warmUp = screen.Count - measured;
        for (int i = 1; i < warmUp; i++)
        {
            host.PointerMove(screen[i]);
            host.Step();
        }
        Transform stroke = GameObject.FindObjectOfType<DrawObj>()!.Transform;
        int piecesBefore = stroke.ChildCount;

        // the level's own load leaves older garbage that a young collection could still sweep into a frame's figure
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var garbage = new List<long>(measured);
        long held = 0;
        for (int i = warmUp; i < screen.Count; i++)
        {
            host.PointerMove(screen[i]);
            long live0 = LiveAfterYoungCollection();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            long kept = LiveAfterYoungCollection() - live0;
            garbage.Add(allocated - kept);
            held += kept;
        }

        Assert.Equal(piecesBefore + (2 * measured), stroke.ChildCount);
        Assert.True(held / measured > 1000, $"the new pieces hold {held / measured} bytes a frame: the frames made no pieces");
        garbage.Sort();
        long median = garbage[garbage.Count / 2];
        Assert.True(median < SmallestObject,
            $"a drawing frame made {median} bytes of garbage beside its pieces (per frame: {string.Join(", ", garbage)})");
    }

    /// <summary>
    /// Bytes in use after collecting the youngest generation only: what a frame allocated and dropped goes, what it
    /// keeps stays, and older objects stay put (a full collection would also drop the runtime's own weak caches,
    /// which the next frame would then make again).
    /// </summary>
    private static long LiveAfterYoungCollection()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
