using System.Runtime.InteropServices;

namespace Strokeguard.Desktop;

/// <summary>
/// The C heap's settings for a game that loads in bursts (a scene's meshes, the driver's textures and shaders):
/// glibc raises its threshold for handing large blocks back to the system each time one is freed, so the blocks of
/// every load after the first stay in the process for good. Fixed thresholds give freed memory back. They stay above
/// what the software GL takes and frees at every flush of a frame (blocks of 64 KiB and a little): mapped alone, or
/// trimmed off the top and faulted in again, those cost the frame's thread more than a third of its time.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size up are mapped on their own and unmapped when freed.</summary>
    internal const int Threshold = 256 * 1024;

    /// <summary>Free memory at the top of the heap past this much is given back.</summary>
    internal const int TopKept = 1024 * 1024;

    /// <summary>Sets the thresholds (glibc on Linux only; elsewhere nothing happens). False when they could not be set.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return mallopt(MmapThreshold, Threshold) == 1 && mallopt(TrimThreshold, TopKept) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // a C library without mallopt keeps its own ways
            return false;
        }
    }

    /// <summary>The C heap now (glibc's mallinfo2, over every arena), or null where it cannot be read.</summary>
    public static (long InUse, long Free, long Mapped)? Info()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            MallInfo2 m = mallinfo2();
            return ((long)m.uordblks, (long)m.fordblks, (long)m.hblkhd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    // glibc's struct mallinfo2: ten size_t fields
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena;
        public nuint ordblks;
        public nuint smblks;
        public nuint hblks;
        public nuint hblkhd;
        public nuint usmblks;
        public nuint fsmblks;
        public nuint uordblks;
        public nuint fordblks;
        public nuint keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
