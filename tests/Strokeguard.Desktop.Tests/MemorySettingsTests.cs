using System.Text.Json;

namespace Strokeguard.Desktop.Tests;

/// <summary>The runtime and C heap settings that keep the game's resident memory down are in force where the game runs.</summary>
public sealed class MemorySettingsTests
{
    [Fact]
    public void TheGamesRuntimeConfig_CapsTheGarbageBudget_AndLoadsNoIcu()
    {
        // the file the runtime reads when the game starts, as built beside it
        string file = Path.Combine(AppContext.BaseDirectory, "Strokeguard.runtimeconfig.json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        JsonElement props = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.InRange(props.GetProperty("System.GC.Gen0MaxBudget").GetInt64(), 1L << 20, 4L << 20);
        Assert.False(props.GetProperty("System.GC.Server").GetBoolean());
        // no ICU loaded: the game compares and formats with invariant or ordinal rules
        Assert.True(props.GetProperty("System.Globalization.Invariant").GetBoolean());
    }

    [Fact]
    public void TheCHeapThresholds_AreAccepted()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.True(NativeHeap.Tune());
    }

    [Fact]
    public unsafe void TheCHeapFigures_FollowABlockMappedAloneAndSmallOnesInUse()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        NativeHeap.Tune();
        (long InUse, long Free, long Mapped) before = NativeHeap.Info()!.Value;
        // a block over the threshold is mapped on its own; many small ones lie in the arenas
        void* big = System.Runtime.InteropServices.NativeMemory.Alloc(4 << 20);
        var small = new List<nint>();
        for (int i = 0; i < 4096; i++)
        {
            small.Add((nint)System.Runtime.InteropServices.NativeMemory.Alloc(512));
        }
        (long InUse, long Free, long Mapped) during = NativeHeap.Info()!.Value;
        System.Runtime.InteropServices.NativeMemory.Free(big);
        foreach (nint p in small)
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)p);
        }
        // other threads of the test process allocate and free meanwhile (the runtime's own blocks come and go):
        // loose bounds on both sides, not exact figures; 2 MiB of small blocks shows as at least half of that
        Assert.InRange(during.Mapped - before.Mapped, 4L << 20, 64L << 20);
        Assert.InRange(during.InUse - before.InUse, 1L << 20, 64L << 20);
    }
}
