namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The native game against the JIT build: every shipped scene and template built and run headless in each, and the
/// two reports the same line for line (what each made and logged, how records order their keys). The headless tests
/// run only under the JIT, so a type or member the native compile left out shows here or nowhere.
/// </summary>
public sealed class NativeGameTests
{
    [NativeFact]
    public void EverySceneAndTemplate_RunsInTheNativeGame_AsInTheJitBuild()
    {
        DesktopProcess.Result native = DesktopProcess.Run(DesktopProcess.Executable, ["--check-content"], underXvfb: false, withoutDisplay: true, timeoutSeconds: 120);
        DesktopProcess.Result jit = DesktopProcess.Run(DesktopProcess.JitExecutable, ["--check-content"], underXvfb: false, withoutDisplay: true, timeoutSeconds: 120);
        Assert.True(jit.ExitCode == 0, jit.Output + jit.Error);
        Assert.True(native.ExitCode == 0, native.Output + native.Error);
        string[] n = native.Output.Split('\n');
        string[] j = jit.Output.Split('\n');
        // the walk reached the levels, the figures and the records
        Assert.Contains("Scenes/Level1.scene: ran 30 frames", jit.Output, StringComparison.Ordinal);
        Assert.Contains("Resources/Man/Man1.prefab: copied", jit.Output, StringComparison.Ordinal);
        Assert.Contains("record Strokeguard.Game.RequestData: {\"bundle_id\"", jit.Output, StringComparison.Ordinal);
        for (int i = 0; i < Math.Min(n.Length, j.Length); i++)
        {
            Assert.True(n[i] == j[i], $"line {i + 1} differs:\n  JIT:    {j[i]}\n  native: {n[i]}");
        }
        Assert.Equal(j.Length, n.Length);
    }

    [NativeFact]
    public void TheNativeLevelChecker_ProvesEveryLevel_InItsWorkers()
    {
        // its workers are the native checker again (it has no assembly for dotnet to start)
        DesktopProcess.Result r = DesktopProcess.Run(DesktopProcess.NativeChecker!, ["--jobs", "2"], underXvfb: false, withoutDisplay: true, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        int levels = Directory.EnumerateFiles(Path.Combine(DesktopProcess.RepositoryRoot, "content", "Scenes"), "Level*.scene").Count();
        Assert.Contains($"{levels} passed, 0 failed", r.Output, StringComparison.Ordinal);
    }
}

/// <summary>A test of the native game: runs where the build made it (Release), skipped with the reason elsewhere.</summary>
internal sealed class NativeFactAttribute : FactAttribute
{
    public NativeFactAttribute()
    {
        if (DesktopProcess.Executable == DesktopProcess.JitExecutable)
        {
            Skip = "the native game is made by a Release build (dotnet test -c Release)";
        }
    }
}
