namespace Strokeguard.Desktop.Tests;

/// <summary>The bench's memory by kind sorts smaps' mappings into the GL driver, the runtime, the managed heap, other anonymous memory and other files.</summary>
public sealed class ResidentMemoryTests
{
    private static string[] Mapping(string header, int rssKb) =>
        [header, "Size:               9999 kB", $"Rss:                {rssKb} kB", "Pss:                   1 kB", "VmFlags: rd ex mr mw me"];

    [Fact]
    public void Classify_CountsEachMappingOnce_InItsKind()
    {
        string[] smaps =
        [
            .. Mapping("7f00a0000000-7f00a4000000 r-xp 00000000 08:01 11  /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 500),
            .. Mapping("7f00a4000000-7f00a4100000 r-xp 00000000 08:01 12  /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 70),
            .. Mapping("7f00a4100000-7f00a4200000 rw-s 00000000 00:01 13  /SYSV00000000 (deleted)", 20),
            .. Mapping("7f00b0000000-7f00b0100000 r-xp 00000000 08:01 14  /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/libcoreclr.so", 60),
            .. Mapping("7f00b0100000-7f00b0200000 rw-s 00000000 00:01 15  /memfd:doublemapper (deleted)", 150),
            .. Mapping("7f00b0200000-7f00b0300000 r--p 00000000 08:01 16  /work/game/Strokeguard.Engine.dll", 10),
            .. Mapping("7f00c0000000-7f00c1000000 rw-p 00000000 00:00 0 ", 300),
            .. Mapping("5600d0000000-5600d2000000 rw-p 00000000 00:00 0                          [heap]", 180),
            .. Mapping("7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0                          [stack]", 4),
            .. Mapping("7f00e0000000-7f00e0100000 r--p 00000000 08:01 17  /work/game/content/fonts/wqy-microhei.ttf", 14),
            .. Mapping("7f00e0100000-7f00e0200000 r-xp 00000000 08:01 18  /usr/lib/x86_64-linux-gnu/libc.so.6", 16),
            .. Mapping("5600c0000000-5600c2000000 r-xp 00000000 08:01 19  /work/game/bin/Release/native/Strokeguard", 40),
        ];
        // the native game's own file holds the runtime and the compiled code; any other program's is just a file
        Assert.Equal(70, ResidentMemory.Classify(smaps, 200 * 1024).OtherFiles);
        ResidentMemory.Kinds k = ResidentMemory.Classify(smaps, 200 * 1024, "/work/game/bin/Release/native/Strokeguard");
        Assert.Equal(590, k.GlDriver);
        Assert.Equal(260, k.Runtime);
        // the managed heap lies in the anonymous memory: taken out of it, not counted twice
        Assert.Equal(200, k.ManagedHeap);
        Assert.Equal(284, k.Anonymous);
        Assert.Equal(30, k.OtherFiles);
        Assert.Equal(1364, k.Total);
    }
}
