namespace Strokeguard.Engine.Tests;

/// <summary>Records kept for tests (log lines among them) hold their latest items only, so a long session holds no more.</summary>
[Collection("engine")]
public sealed class RecentListTests
{
    public static TheoryData<int, int[]> Fills => new()
    {
        { 0, [] },
        { 3, [1, 2, 3] },
        { 4, [1, 2, 3, 4] },
        // past the bound the oldest go first, and the order stays oldest first across the wrap
        { 5, [2, 3, 4, 5] },
        { 11, [8, 9, 10, 11] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Keeps_TheLatestItems_OldestFirst(int added, int[] kept)
    {
        var list = new RecentList<int>(4);
        for (int i = 1; i <= added; i++)
        {
            list.Add(i);
        }
        Assert.Equal(kept, list.ToList());
        Assert.Equal(kept.Length, list.Count);
        Assert.Equal(added > 0, list.TryLast(out int last));
        Assert.Equal(added, last);

        list.Clear();
        list.Add(42);
        Assert.Equal([42], list.ToList());
    }

    [Fact]
    public void TheLog_KeepsItsLatestLines()
    {
        Log.Clear();
        bool echo = Log.Echo;
        Log.Echo = false;
        try
        {
            for (int i = 0; i < Log.KeptCapacity + 10; i++)
            {
                Log.Error($"line {i}");
            }
            IReadOnlyList<string> lines = Log.Lines;
            Assert.Equal(Log.KeptCapacity, lines.Count);
            Assert.Equal("line 10", lines[0]);
            Assert.Equal($"line {Log.KeptCapacity + 9}", lines[^1]);
        }
        finally
        {
            Log.Echo = echo;
            Log.Clear();
        }
    }
}
