using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Strokeguard.Desktop;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Bench;

/// <summary>Resident memory of a long session, sampled every minute, and what the session did.</summary>
internal sealed record SoakFigures(double Minutes, IReadOnlyList<(double Minute, double MiB)> Samples, double PeakMiB, int Cycles, int Clicks, int Missed, int LogLines,
    IReadOnlyList<ResidentMemory.Kinds> Kinds, (string? First, string? Last) Heaps)
{
    /// <summary>The game's managed heap and C heap after the last scene load before the first minute's sample and the last one's.</summary>
    public string HeapsGrowth() => Heaps.First is null ? "heaps: not reported"
        : $"heaps at the first minute: {Heaps.First}\nheaps at the last minute:  {Heaps.Last}";

    /// <summary>How each kind of resident memory went from the first minute to the last, in one line.</summary>
    public string KindsGrowth()
    {
        if (Kinds.Count == 0)
        {
            return "by kind: smaps not read";
        }
        ResidentMemory.Kinds a = Kinds[0], b = Kinds[^1];
        static string Of(string name, long from, long to) => string.Create(CultureInfo.InvariantCulture, $"{name} {from / 1024.0:F1} -> {to / 1024.0:F1}");
        return "by kind, first minute -> last (MiB): " + string.Join(", ",
            Of("GL driver and window libraries", a.GlDriver, b.GlDriver), Of(".NET runtime, code and type data", a.Runtime, b.Runtime),
            Of("anonymous (managed heap, C heap, GL's buffers)", a.Anonymous, b.Anonymous), Of("other files", a.OtherFiles, b.OtherFiles));
    }

    /// <summary>The first sample: the session warmed up (a minute in, every scene seen once).</summary>
    public double StartMiB => Samples.Count > 0 ? Samples[0].MiB : double.NaN;

    public double EndMiB => Samples.Count > 0 ? Samples[^1].MiB : double.NaN;

    /// <summary>Least-squares growth of the samples, MiB a minute.</summary>
    public double SlopeMiBPerMinute
    {
        get
        {
            if (Samples.Count < 2)
            {
                return double.NaN;
            }
            double mx = Samples.Average(s => s.Minute), my = Samples.Average(s => s.MiB);
            double sxy = Samples.Sum(s => (s.Minute - mx) * (s.MiB - my)), sxx = Samples.Sum(s => (s.Minute - mx) * (s.Minute - mx));
            return sxx > 0 ? sxy / sxx : double.NaN;
        }
    }
}

/// <summary>
/// A long session in the real window under Xvfb: levels played in a loop (the reference stroke wins, the next
/// level, an idle fail and its replay, the settings dialog and the character gallery opened and closed), the
/// process's resident memory read every minute. The clicks are planned on a headless play of the same cycle and
/// replayed by frame; the run counts the ones that found nothing to press.
/// </summary>
internal static class Soak
{
    // each cycle: a level won by its reference stroke and a level failed by a tap far from anything (and replayed)
    private static readonly (string Win, string Fail)[] Levels =
        [("Level13", "Level6"), ("Level7", "Level8"), ("Level9", "Level10"), ("Level11", "Level20"), ("Level19", "Level31"), ("Level30", "Level1")];
    private const int Margin = 45; // frames after a dialog is up in the headless play before the window clicks it

    public static SoakFigures Run(string display, string work, double minutes)
    {
        string desktop = Processes.Game;
        (List<string> cycle, int cycleFrames) = PlanCycle();
        Console.WriteLine(F($"  soak: one cycle is {Levels.Length * 2} levels, {cycleFrames} frames ({cycleFrames / 60.0:F0} s of play)"));
        // the loop, long enough for the session at any frame rate this machine gives (the run is ended at its time)
        int repeats = Math.Max(1, (int)Math.Ceiling(minutes * 60 * 120 / cycleFrames));
        var script = new StringBuilder();
        for (int r = 0; r < repeats; r++)
        {
            foreach (string line in cycle)
            {
                int space = line.IndexOf(' ', StringComparison.Ordinal);
                int at = int.Parse(line[..space], CultureInfo.InvariantCulture) + (r * cycleFrames);
                script.Append(at.ToString(CultureInfo.InvariantCulture)).Append(line[space..]).Append('\n');
            }
        }
        string file = Path.Combine(work, "soak.script");
        File.WriteAllText(file, script.ToString());
        string data = Path.Combine(work, "soak-data");
        Directory.CreateDirectory(data);
        // the save the plan's second pass starts from: the first win (taken through its own button) is behind, and
        // the one-time consent and real-name check too, as an adult
        using (var settings = new SqliteSettingsStore(PathHelper.settingsFile(data)))
        {
            settings.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
            settings.SetInt(PrefManager.KEY_CNAUTH, 1);
            settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, "19900101");
            settings.SetInt(PrefManager.KEY_CURRENT_LEVEL, Levels.Length);
        }
        // no ads fill: the headless play the clicks are planned on has none, and a full-screen ad would take them
        File.WriteAllText(Path.Combine(data, GameConfig.FILE_NAME), "{ \"adServer\": { \"fillRate\": 0 } }");
        (string program, string[] first) = Processes.StartOf(desktop);
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Processes.Repo };
        foreach (string a in first.Concat(new[] { "--scene", Levels[0].Win, "--size", $"{WindowRuns.Width}x{WindowRuns.Height}", "--data-dir", data,
            "--screenshot", Path.Combine(work, "soak.png"), "--frames", (repeats * cycleFrames).ToString(CultureInfo.InvariantCulture), "--script", file }))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // how many frames the session played: the game writes a line a frame as it goes (nothing kept in memory)
        string frameLog = Path.Combine(work, "soak.frames");
        psi.Environment["STROKEGUARD_FRAME_LOG"] = frameLog;
        // what the game holds after each scene, and its managed heap and C heap then (kept in the log, not counted in it)
        psi.Environment["STROKEGUARD_HELD"] = "1";
        int missed = 0, logLines = 0;
        string? heaps = null;
        var log = new List<string>();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            if (e.Data.StartsWith("memory after ", StringComparison.Ordinal))
            {
                Volatile.Write(ref heaps, e.Data);
            }
            else if (!e.Data.StartsWith("held after ", StringComparison.Ordinal))
            {
                // the game keeps its latest log lines in memory too: how many a session writes
                Interlocked.Increment(ref logLines);
            }
            lock (log)
            {
                log.Add(e.Data);
            }
            if (e.Data.StartsWith("script: no active UI object", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref missed);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var samples = new List<(double, double)>();
        var kinds = new List<ResidentMemory.Kinds>();
        var heapLines = new List<string?>();
        double peak = 0;
        var clock = Stopwatch.StartNew();
        for (int minute = 1; minute <= (int)Math.Ceiling(minutes); minute++)
        {
            if (p.WaitForExit(TimeSpan.FromMinutes(minute) - clock.Elapsed))
            {
                break;
            }
            (double rss, double hwm) = Resident(p.Id);
            samples.Add((clock.Elapsed.TotalMinutes, rss));
            peak = Math.Max(peak, hwm);
            // by kind as the game sorts its own (the game's managed heap is not known here: it is in the anonymous part)
            string byKind = "";
            if (ByKind(p.Id, Path.GetFullPath(desktop)) is { } k)
            {
                kinds.Add(k);
                byKind = F($": GL {k.GlDriver / 1024.0:F1}, runtime {k.Runtime / 1024.0:F1}, anonymous {k.Anonymous / 1024.0:F1}, files {k.OtherFiles / 1024.0:F1}");
            }
            Console.WriteLine(F($"  soak minute {minute}: {rss:F0} MiB resident (peak so far {hwm:F0} MiB){byKind}"));
            heapLines.Add(Volatile.Read(ref heaps));
        }
        bool ended = p.HasExited;
        if (!ended)
        {
            // asked to quit as the desktop asks it (SIGTERM), so that it writes its frame log
            using Process? term = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]);
            term?.WaitForExit();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill(entireProcessTree: true);
            }
        }
        p.WaitForExit();
        if (ended && p.ExitCode != 0)
        {
            throw new InvalidOperationException($"the soak's game ended early ({p.ExitCode})");
        }
        // to see what the session did: STROKEGUARD_SOAK_KEEP=DIR keeps its script and the game's log there
        if (Environment.GetEnvironmentVariable("STROKEGUARD_SOAK_KEEP") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, "soak.script"), overwrite: true);
            File.WriteAllLines(Path.Combine(keep, "soak.log"), log);
        }
        int frames = File.Exists(frameLog) ? File.ReadLines(frameLog).Count() : 0;
        int clicked = script.ToString().Split('\n').Count(l => l.Contains(" click ", StringComparison.Ordinal)
            && int.Parse(l[..l.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture) < frames);
        return new SoakFigures(minutes, samples, peak, frames / cycleFrames, clicked, missed, logLines, kinds,
            (heapLines.FirstOrDefault(l => l is not null), heapLines.LastOrDefault(l => l is not null)));
    }

    private static ResidentMemory.Kinds? ByKind(int pid, string program)
    {
        try
        {
            return ResidentMemory.Classify(File.ReadLines($"/proc/{pid}/smaps"), 0, program);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static (double Rss, double Hwm) Resident(int pid)
    {
        double Of(string key) =>
            File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith(key, StringComparison.Ordinal))
                .Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0)
                .FirstOrDefault(double.NaN);
        try
        {
            return (Of("VmRSS:"), Of("VmHWM:"));
        }
        catch (IOException)
        {
            return (double.NaN, double.NaN);
        }
    }

    /// <summary>One cycle of the loop as script lines, and its length in frames.</summary>
    private static (List<string> Lines, int Frames) PlanCycle()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ScreenSize = new Vector2(1080, 1920) });
        // the plan is the second of two cycles: the first win of a fresh save takes a path of its own
        new Planner(host).Cycle();
        var plan = new Planner(host);
        plan.Cycle();
        return (plan.Lines, plan.Frame);
    }

    /// <summary>Plays a cycle headless and writes down, by frame, what the window script must do the same.</summary>
    private sealed class Planner(HeadlessHost host)
    {
        public List<string> Lines { get; } = [];

        public int Frame { get; private set; }

        public void Cycle()
        {
            foreach ((string level, string fail) in Levels)
            {
                Scene(level);
                // the reference stroke, one point a frame, in the script's reference units (1080 x 1920, y down)
                List<Vector2> screen = [.. Proof(level).Stroke.Select(host.WorldToScreen)];
                Lines.Add(F($"{Frame} drag {string.Join(' ', screen.Select(Reference))}"));
                host.DrawScreen(screen);
                Frame += screen.Count + 1;
                ClickWhenUp("NextBtn", 30);
                // on to the level the saved progress names
                for (int i = 0; i < 600 && host.Runtime.Scenes.ActiveSceneName == level; i++)
                {
                    Wait(1);
                }
                Wait(60);
                // the dialogs of the level screen, opened and closed
                ClickWhenUp("SettingButton", 5);
                ClickWhenUp("CloseBtn", 5);
                ClickWhenUp("SkinButton", 5);
                Wait(60);
                ClickWhenUp("CloseBtn", 5);
                Wait(30);
                // a level started by a tap far from anything, which fails it, then replayed
                Scene(fail);
                Vector2 tap = host.WorldToScreen(Proof(fail).Idle);
                Lines.Add(F($"{Frame} tap {Reference(tap)}"));
                host.DrawScreen([tap]);
                Frame += 2;
                ClickWhenUp("ReplayBtn", 20);
                Wait(120);
            }
        }

        private void Scene(string name)
        {
            Lines.Add(F($"{Frame} scene {name}"));
            host.LoadScene(name);
            Wait(2);
        }

        private void Wait(int frames)
        {
            host.Step(frames);
            Frame += frames;
        }

        // steps until the named button can be pressed, then a little longer, and presses it; false when it never came
        private bool ClickWhenUp(string name, float maxSeconds)
        {
            for (int i = 0; i < maxSeconds * 60; i++)
            {
                if (GameObject.FindObjectsOfType<Button>().Any(b => b.GameObject.Name == name && b.IsInteractable && b.GameObject.ActiveInHierarchy))
                {
                    Wait(Margin);
                    Lines.Add(F($"{Frame} click {name}"));
                    host.ClickButton(name);
                    Wait(1);
                    return true;
                }
                Wait(1);
            }
            return false;
        }
    }

    private static string Reference(Vector2 screen) => F($"{screen.X:F1} {1920f - screen.Y:F1}");

    private static (List<Vector3> Stroke, Vector3 Idle) Proof(string level)
    {
        string file = Path.Combine(Processes.Repo, "content", "LevelProofs", level + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        static Vector3 Point(JsonElement p) => new(p[0].GetSingle(), 0f, p[1].GetSingle());
        return ([.. doc.RootElement.GetProperty("stroke").EnumerateArray().Select(Point)], Point(doc.RootElement.GetProperty("idle")));
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
