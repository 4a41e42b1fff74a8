namespace Strokeguard.Engine.Tests;

/// <summary>Files the game reads that are not what they claim: a FIFO, a device, a folder, a huge file.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-safefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Makes a named pipe with the system's mkfifo.</summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> OddFiles => new()
    {
        { "fifo", "is not a regular file" },
        { "/dev/zero", "is not a regular file" },
        { "folder", "is not a regular file" },
        { "2 KiB", "larger than the limit of 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task Read_RefusesAtOnce_WhatIsNotASmallRegularFile(string kind, string message)
    {
        string path = Path.Combine(_dir, "config.json");
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "/dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                File.WriteAllText(path, new string('x', 2048));
                break;
        }

        // a FIFO used to block here for ever: give the read its own thread and a bound
        Task<string> read = Task.Run(() => SafeFile.ReadAllText(path, 1024));
        Task first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));

        Assert.True(first == read, "the read hung");
        IOException e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        if (kind != "2 KiB")
        {
            Assert.Throws<IOException>(() => SafeFile.CheckRegularOrMissing(path));
        }
    }

    [Fact]
    public void Read_TakesARegularFileUpToTheLimit_AndSaysWhenOneIsMissing()
    {
        string path = Path.Combine(_dir, "a.json");
        File.WriteAllText(path, "\uFEFF{\"汉\": 1}");
        File.CreateSymbolicLink(Path.Combine(_dir, "link.json"), path);
        int size = (int)new FileInfo(path).Length;

        Assert.Equal("{\"汉\": 1}", SafeFile.ReadAllText(path, size));
        Assert.Equal("{\"汉\": 1}", SafeFile.ReadAllText(Path.Combine(_dir, "link.json"), size));
        Assert.Throws<IOException>(() => SafeFile.ReadAllText(path, size - 1));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllText(Path.Combine(_dir, "none.json"), 10));
        SafeFile.CheckRegularOrMissing(Path.Combine(_dir, "none.json"));
        SafeFile.CheckRegularOrMissing(path);
    }

    [Fact]
    public void Read_TakesAllOfAFile_WhoseStatedSizeIsWrong()
    {
        // the kernel's status files say they are empty and are not: the read is sized by the file, not trusted to it
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string status = SafeFile.ReadAllText("/proc/self/status", SafeFile.SmallFile);
        Assert.Contains("VmRSS:", status, StringComparison.Ordinal);
        Assert.EndsWith("\n", status, StringComparison.Ordinal);
        Assert.Throws<IOException>(() => SafeFile.ReadAllText("/proc/self/status", 16));
    }
}
