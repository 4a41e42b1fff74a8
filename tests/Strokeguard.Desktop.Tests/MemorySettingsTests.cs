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
}
