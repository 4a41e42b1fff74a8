namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The game picks the software GL's rasteriser threads itself, in the C library's environment the GL reads (the
/// runtime's own copy of the environment never reaches it), and leaves a count the user set alone.
/// </summary>
[Collection("window")]
public sealed class SoftwareGlThreadsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "strokeguard-glthreads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    public static TheoryData<string?, int> Cases => new()
    {
        // a count set for the whole test run is the user's
        { null, int.TryParse(Environment.GetEnvironmentVariable(GameWindow.SoftwareGlThreadsVariable), out int set) ? set : GameWindow.SoftwareGlThreads(Environment.ProcessorCount) },
        { "2", 2 },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void TheWindowRunsTheThreadsAskedFor(string? userSetting, int expected)
    {
        var env = new Dictionary<string, string> { ["STROKEGUARD_FRAME_STATS"] = "1", ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        if (userSetting is not null)
        {
            env[GameWindow.SoftwareGlThreadsVariable] = userSetting;
        }
        string shot = Path.Combine(_dir, "shot.png");
        DesktopProcess.Result r = DesktopProcess.Run(
            ["--scene", "Sandbox", "--screenshot", shot, "--frames", "5", "--size", "270x480", "--data-dir", Path.Combine(_dir, "data")],
            underXvfb: true, environment: env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Error}");
        Assert.Contains($"software GL rasteriser threads: {expected}\n", r.Error.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }
}
