using System.Globalization;
using System.Text.RegularExpressions;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Bench;

/// <summary>Start-up of the game and the level checker, each as a whole process timed from its launch.</summary>
internal static partial class WholeRuns
{
    /// <summary>The splash's 1 s and the loading scene's 1 s: no start-up can be shorter.</summary>
    public const double StartupFloorSeconds = 2.0;

    /// <summary>Seconds from launching the game on a fresh data folder (embedded server) to its first level frame.</summary>
    public static double Startup(string display, string work, int round)
    {
        string desktop = Processes.Game;
        string data = Path.Combine(work, $"startup-{round}");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        Directory.CreateDirectory(data);
        // all that is not fresh: the player has read the terms and passed the real-name check once, as an adult
        // (otherwise the start-up waits on a person at those dialogs)
        using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(data)))
        {
            settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
            settings.SetInt(PrefManager.KEY_CNAUTH, 1);
            settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
        }
        Processes.Run run = Processes.Dotnet(desktop, ["--data-dir", data, "--size", "540x960"],
            new Dictionary<string, string> { ["DISPLAY"] = display, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["STROKEGUARD_STARTUP_PROBE"] = "1" },
            until: l => l.StartsWith("startup: first level frame", StringComparison.Ordinal), timeout: TimeSpan.FromMinutes(2));
        return run.UntilAt?.TotalSeconds ?? throw new InvalidOperationException($"the game never drew a level frame: {run.Output}");
    }

    /// <summary>Simulated seconds per wall second of the level checker proving every level, launch to exit.</summary>
    public static (double Ratio, string Summary) LevelProof()
    {
        string check = Processes.Checker;
        Processes.Run run = Processes.Dotnet(check, [], timeout: TimeSpan.FromMinutes(15));
        Match m = Simulated().Match(run.Output);
        if (!m.Success)
        {
            throw new InvalidOperationException($"the level checker gave no summary ({run.ExitCode}): {run.Output}");
        }
        double simulated = double.Parse(m.Groups["s"].Value, CultureInfo.InvariantCulture);
        return (simulated / run.Elapsed.TotalSeconds, m.Value);
    }

    [GeneratedRegex(@"\d+ passed, \d+ failed \((?<s>\d+) s of play simulated\)")]
    private static partial Regex Simulated();
}
