/*
 * Runs the benches one after another and sets their figures beside fixed goals in one table. Main
 * first hands the physics, script and bare commands to their own code and returns; otherwise it
 * reads the options and runs the parts that --only names. Each part prints its figures at once and
 * leaves them in a local that starts empty or null, which is how Rows and the other row code know
 * to leave out a part that did not run. The row code only gathers text and a verdict in Table,
 * which prints after the last measurement.
 */
using System.Diagnostics;
using System.Globalization;

namespace Strokeguard.Tools.Bench;

/// <summary>
/// The performance table of the game as played, every row beside main's figure (as measured when the work was
/// filed) and its goal, all as ratios measured within this one run.
/// Usage: Bench [--headless] [--jit] [--rounds N] [--only play|ui|window|startup|proof|look|passes|soak] [--look-from REV] [--minutes M] | Bench physics [pieces] [steps] | Bench script FILE | Bench bare W H FRAMES
/// </summary>
internal static class Program
{
    /// <summary>
    /// Shared by the headless plays, the window runs and the script command, so their figures speak
    /// of the same stroke. The row titles spell out the piece count as plain text and do not follow
    /// a change made here.
    /// </summary>
    private const int Points = 1000; // 1,000 cylinder pieces and 999 cube pieces

    /// <summary>
    /// Exceptions are not caught here: a part that throws ends the bench without a table. Once the
    /// table is printed the exit code is 0 even if goals are not met, so a caller has to read the
    /// verdicts.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics")
        {
            // The command word is cut off, so StrokePhysics sees only its own arguments, and its
            // result becomes the exit code.
            return StrokePhysics.Run(args[1..]);
        }
        if (args.Length == 2 && args[0] == "script")
        {
            // the scripted stroke of the window runs, for running the game by hand the same way
            WindowRuns.WriteScript(args[1], Points);
            return 0;
        }
        if (args.Length == 4 && args[0] == "bare")
        {
            return BareWindow.Run(Int(args[1]), Int(args[2]), Int(args[3]));
        }
        bool headless = args.Contains("--headless");
        // the rows that start the game start the native one, or with --jit the JIT build (ReadyToRun) beside it
        Processes.Jit = args.Contains("--jit");
        // Game is worked out from Jit at each read, so Jit has to be set before this line and
        // before any part that starts the game.
        Console.WriteLine($"game started: {Processes.Game}");
        int only = Array.IndexOf(args, "--only");
        // Null stands for the whole table. An --only with nothing after it also gives null.
        string? part = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        int at = Array.IndexOf(args, "--rounds");
        // Never below 1, so the window part has at least one figure to take a range of: --rounds 0
        // runs one round.
        int rounds = at >= 0 && at + 1 < args.Length ? Math.Max(1, Int(args[at + 1])) : 2;
        // the long session: its own part (30 minutes unless --minutes says), or part of the whole table when --minutes is given
        int mi = Array.IndexOf(args, "--minutes");
        // Stays null when --minutes is not given, which the next line needs to tell apart from a
        // given length. Shorter sessions are raised to one minute: 0.5 becomes 1.
        double? minutes = mi >= 0 && mi + 1 < args.Length ? Math.Max(1, double.Parse(args[mi + 1], CultureInfo.InvariantCulture)) : null;
        // With --minutes 10 alone the session joins the whole table; with --only window --minutes
        // 10 it does not run.
        bool soak = part == "soak" || (part is null && minutes is not null);
        var table = new Table();
        var total = Stopwatch.StartNew();

        // tiered compilation: whole plays first, so that the measured ones run fully optimised code; the paths taken
        // once a play (the gathering, the lift-off, the hit) pass through an instrumented tier on about the fifth
        // play, so two plays were not enough
        var warm = Stopwatch.StartNew();
        // An empty list means that the plays were not asked for; the printing below and the rows
        // both test for that.
        List<LevelPlayResult> plays = [];
        (long[] Garbage, long[] Allocated) drawingGarbage = ([], []);
        if (part is null or "play")
        {
            const int warmUps = 5;
            for (int i = 0; i < warmUps; i++)
            {
                LevelPlay.Run(Points, 60);
            }
            Console.WriteLine($"warm-up: {warmUps} whole plays of Level5 ({warm.Elapsed.TotalSeconds:F1} s) before anything is measured");
            // The spread into a list runs the three plays here, one after another. A sequence left
            // lazy would play them again each time a row read it.
            plays = [.. Enumerable.Range(0, 3).Select(_ => LevelPlay.Run(Points, 120))];
            drawingGarbage = LevelPlay.DrawingGarbage(Points, 200);
        }
        if (plays.Count > 0)
        {
            Console.WriteLine($"level play, headless, {plays[0].Pieces} pieces, 3 plays:");
            foreach (LevelPlayResult p in plays)
            {
                // Bytes beside the pieces are the total less the kept ones: 40 KiB a frame with 38
                // kept leaves 2. The hit's time is formatted with its own culture because the
                // conditional gives a string, which F can no longer format.
                Console.WriteLine(F($"  drawing {p.DrawFrameMs:F2} ms/frame {p.DrawFrameBytes / 1024:F1} KiB/frame ({p.DrawFrameKeptBytes / 1024:F1} kept in the new pieces, {(p.DrawFrameBytes - p.DrawFrameKeptBytes) / 1024:F1} beside them; gen-0 GCs while drawing {p.Gen0During}); lift-off {p.LiftOffMs:F1} ms, next {p.FirstStepAfterMs:F1} ms; ball hit {(p.HitSeen ? p.HitMs.ToString("F1", CultureInfo.InvariantCulture) : "never")} ms; steady {p.SteadyMs:F2} ms; worst {p.WorstMs:F1} ms ({p.WorstWhat})"));
            }
        }

        List<UiLayoutResult> uis = [];
        if (part is null or "ui")
        {
            // a round to warm up, then three measured
            UiLayoutQueries.Run(300);
            Console.WriteLine("UI layout queries: a warm-up round of 300 frames before the three measured");
            uis = [.. Enumerable.Range(0, 3).Select(_ => UiLayoutQueries.Run(600))];
            foreach (UiLayoutResult u in uis)
            {
                Console.WriteLine(F($"UI layout queries, win dialog open, {u.Elements} elements, {u.Frames} frames: walked per query {u.WalkedUs:F1} us/frame, kept {u.KeptUs:F1} us/frame ({u.Ratio:F1} x)"));
            }
        }

        WindowFigures[] windows = [];
        double[] startups = [];
        (double Ratio, string Summary)? proof = null;
        LookFigures? look = null;
        SoakFigures? session = null;
        // The level proof sits inside this branch too, so --headless leaves it out along with the
        // window runs.
        if (!headless && part is not "ui")
        {
            string work = Directory.CreateTempSubdirectory("strokeguard-bench-").FullName;
            try
            {
                // Disposed at the end of the try block, so the display is gone before the finally
                // deletes the work folder and before the level proof is timed.
                using var display = new Processes.VirtualDisplay();
                windows = part is null or "window" ? [.. Enumerable.Range(0, rounds).Select(_ => WindowRuns.Run(display.Display, Points, work))] : [];
                foreach (WindowFigures w in windows)
                {
                    Console.WriteLine(F($"window 540 x 960, software GL: bare {w.BareMs:F2} ms; Level5 {w.NoStrokeMs:F1} ms; drawing the stroke {w.DrawingMs:F1} ms; with the stroke {w.StrokeMs:F1} ms; peak {w.PeakNoStrokeMiB:F0} / {w.PeakMiB:F0} MiB"));
                    Console.WriteLine($"  with the stroke, {w.StrokeDraws}");
                    Console.WriteLine($"  drawn again (only what changed), frames 10 on: {w.Redrawn}");
                    Console.WriteLine($"  Level5 at its last frame, {w.Resident}");
                }
                if (part == "passes")
                {
                    foreach (string line in WindowRuns.Passes(display.Display, work))
                    {
                        Console.WriteLine(line);
                    }
                }
                // One more start than the rounds, so three by default; the row judges the fastest
                // of them.
                startups = part is null or "startup" ? [.. Enumerable.Range(0, rounds + 1).Select(i => WholeRuns.Startup(display.Display, work, i))] : [];
                if (startups.Length > 0)
                {
                    Console.WriteLine(F($"start-up to the first level frame: {string.Join(", ", startups.Select(s => s.ToString("F2", CultureInfo.InvariantCulture)))} s"));
                }
                // only when asked: the first run builds the old game too
                if (part == "look")
                {
                    int from = Array.IndexOf(args, "--look-from");
                    // Without a revision after --look-from the constant in LookRuns is used. Each
                    // build gets one run more than the rounds, and LookRuns keeps the lowest mean
                    // of each.
                    look = LookRuns.Run(display.Display, work, rounds + 1, from >= 0 && from + 1 < args.Length ? args[from + 1] : LookRuns.BeforeTheLook);
                    Console.WriteLine(F($"look: Level5 {look.NewMs:F1} ms today, {look.OldMs:F1} ms before the look ({look.Revision}, built in {look.BuildSeconds:F0} s)"));
                }
                if (soak)
                {
                    // The default of 30 is reached only through --only soak without --minutes,
                    // since otherwise the session runs only when a length was given.
                    session = Soak.Run(display.Display, work, minutes ?? 30);
                    Console.WriteLine(F($"session of {session.Minutes:F0} min: {session.Cycles} cycles, {session.Clicks - session.Missed} of {session.Clicks} clicks found their button, {session.LogLines} log lines; resident {session.StartMiB:F0} MiB at the first minute, {session.EndMiB:F0} MiB at the last, peak {session.PeakMiB:F0} MiB, slope {session.SlopeMiBPerMinute:F2} MiB/min"));
                    Console.WriteLine(session.KindsGrowth());
                    Console.WriteLine(session.HeapsGrowth());
                }
            }
            finally
            {
                // Runs after a failure as well. The old game built by LookRuns lies in a folder of
                // its own and outlives this.
                Directory.Delete(work, recursive: true);
            }
            if (part is null or "proof")
            {
                proof = WholeRuns.LevelProof();
                Console.WriteLine($"level proof: {proof.Value.Summary}");
            }
        }

        Console.WriteLine();
        Rows(table, plays, drawingGarbage, windows, startups, proof, session);
        UiRow(table, uis);
        if (look is not null)
        {
            // Either test is enough: 40 ms today against 39 ms before is over 16.7 ms, but its
            // ratio of 1.03 is within the 5 % allowed.
            table.Row($"rendered frame, Level5, no stroke: today's look against main before it ({look.Revision})", F($"{look.OldMs:F1} ms"),
                "<= 16.7 ms, or no dearer than before the look on a loaded machine",
                F($"{look.NewMs:F1} ms, {look.Ratio:F2} x the frame before the look"), look.NewMs <= 16.7 || look.Ratio <= 1.05);
        }
        table.Print();
        Console.WriteLine(F($"(bench {total.Elapsed.TotalSeconds:F0} s; ranges are min-max over the rounds of this run; main's figures are those measured on main when the work was filed)"));
        return 0;
    }

    /// <summary>
    /// Each group of rows is guarded by its own data, as Range throws on an empty sequence. A goal
    /// stands twice, as text for the reader and as the comparison that gives the verdict, so both
    /// must change together.
    /// </summary>
    private static void Rows(Table t, List<LevelPlayResult> plays, (long[] Garbage, long[] Allocated) drawingGarbage, WindowFigures[] windows, double[] startups, (double Ratio, string Summary)? proof, SoakFigures? session)
    {
        if (windows.Length > 0)
        {
            // Divides each round's figure by the bare window of that same round before taking the
            // range, so figures from different rounds are not mixed in one ratio.
            string Ratio(Func<WindowFigures, double> f) => Range(windows.Select(w => f(w) / w.BareMs), "F1") + " x bare";
            // The two maxima may come from different rounds: 10 ms over 2 ms bare and 12 ms over 3
            // ms bare give a worst stroke of 12 ms and a worst ratio of 5.
            double worstStroke = windows.Max(w => w.StrokeMs), worstRatio = windows.Max(w => w.StrokeMs / w.BareMs);
            t.Row("rendered frame, Level5 with a 1,999-piece stroke, 540 x 960, software GL",
                "38.7-48.9 ms (17-31 x bare)", "<= 16.7 ms and <= 6 x bare",
                $"{Range(windows.Select(w => w.StrokeMs), "F1")} ms ({Ratio(w => w.StrokeMs)}); drawing it {Range(windows.Select(w => w.DrawingMs), "F1")} ms",
                worstStroke <= 16.7 && worstRatio <= 6);
            t.Row("rendered frame, Level5, no stroke", "12.0 ms (9-12 x bare)", "<= 4 x bare",
                $"{Range(windows.Select(w => w.NoStrokeMs), "F1")} ms ({Ratio(w => w.NoStrokeMs)}); bare {Range(windows.Select(w => w.BareMs), "F2")} ms",
                windows.All(w => w.NoStrokeMs / w.BareMs <= 4));
        }
        if (plays.Count > 0)
        {
            // The verdict rests on the worst frame of all the plays, which need not be one of the
            // three kinds the row shows.
            double worst = plays.Max(p => p.WorstMs);
            t.Row("worst single frame of play, 2,000-piece stroke", "94-182 ms ball hit, 41-52 ms lift-off, 9-19 ms next step",
                "no frame over 16.7 ms of logic + physics",
                $"{Range(plays.Select(p => p.HitMs), "F0")} ms ball hit, {Range(plays.Select(p => p.LiftOffMs), "F0")} ms lift-off, {Range(plays.Select(p => p.FirstStepAfterMs), "F1")} ms next step",
                worst <= 16.7);
            // a steady frame's garbage is the median of the frames measured one by one; what the timed window finds
            // beside the pieces is then the old arrays of the scene's and the physics world's tables (theirs and
            // Jitter's) that doubled as the stroke grew, in the frames that allocated well above the steady one
            long steadyGarbage = Median(drawingGarbage.Garbage);
            long steadyAllocated = Median(drawingGarbage.Allocated);
            // With a steady frame of 500 B, only frames above 1,524 B count as growth.
            int growthFrames = drawingGarbage.Allocated.Count(a => a > steadyAllocated + 1024);
            // The verdict looks at garbage, not at bytes allocated, so memory kept in new pieces
            // does not fail it. The length test is needed because Median gives 0 for no frames,
            // which would otherwise pass.
            t.Row("logic + physics while drawing a 2,000-piece stroke", "3.1-3.4 ms, 82 KiB a frame", "<= 1 ms, no allocation a frame",
                $"{Range(plays.Select(p => p.DrawFrameMs), "F2")} ms, {Range(plays.Select(p => p.DrawFrameBytes / 1024), "F1")} KiB a frame: {Range(plays.Select(p => p.DrawFrameKeptBytes / 1024), "F1")} KiB in the new piece objects, {Range(plays.Select(p => (p.DrawFrameBytes - p.DrawFrameKeptBytes) / 1024), "F2")} KiB beside them; "
                + F($"a steady frame allocates {steadyAllocated} B and leaves {steadyGarbage} B of garbage; {growthFrames} of {drawingGarbage.Allocated.Length} frames allocated over a KiB more (a table doubled: its old array is garbage)"),
                plays.All(p => p.DrawFrameMs <= 1) && drawingGarbage.Garbage.Length > 0 && steadyGarbage < 24);
        }
        if (startups.Length > 0)
        {
            t.Row("start-up to the first level frame, fresh data folder, embedded server", "2.83 s (1.42 x the 2.0 s floor)", "<= 2.3 s (1.15 x)",
                $"{Range(startups, "F2")} s ({Range(startups.Select(s => s / WholeRuns.StartupFloorSeconds), "F2")} x)",
                startups.Min() <= 2.3);
        }
        if (proof is { } pr)
        {
            t.Row("headless proof of every level as a whole process", "158 x real time", ">= 500 x", F($"{pr.Ratio:F0} x real time"), pr.Ratio >= 500);
        }
        if (windows.Length > 0 || session is not null)
        {
            // flat: the session's trend adds at most 10 MiB over 30 minutes
            double peak = Math.Max(windows.Length > 0 ? windows.Max(w => w.PeakMiB) : 0, session?.PeakMiB ?? 0);
            // A slope of 0.2 MiB a minute makes 6 MiB in 30 minutes and passes; 0.5 makes 15 and
            // fails. With fewer than two samples the slope is NaN, the comparison is false and the
            // session does not count as flat.
            bool flat = session is { } f && f.SlopeMiBPerMinute * 30 <= 10;
            string today = (windows.Length > 0
                    ? $"{Range(windows.Select(w => w.PeakNoStrokeMiB), "F0")} MiB Level5, {Range(windows.Select(w => w.PeakMiB), "F0")} MiB with the stroke; "
                    : "")
                + (session is { } s
                    ? F($"{s.Minutes:F0}-min session {s.StartMiB:F0} -> {s.EndMiB:F0} MiB, peak {s.PeakMiB:F0} MiB, {s.SlopeMiBPerMinute * 30:F1} MiB per 30 min")
                    : "growth not measured (--only soak, or --minutes M with the whole table)");
            // Without a session the peak alone decides, and the text says that growth was not
            // measured.
            t.Row("peak resident memory", "240 MiB Level5, 264 MiB with the stroke, 285 -> 328 MB in 12 min", "<= 200 MiB peak, flat over 30 min (<= 10 MiB trend)",
                today, peak <= 200 && (session is null || flat));
        }
    }

    /// <summary>
    /// Sorts into a new sequence and leaves the array as it was. For an even count it takes the
    /// upper of the two middle values: 1, 2, 3, 4 gives 3.
    /// </summary>
    private static long Median(long[] values) => values.Length == 0 ? 0 : values.Order().ElementAt(values.Length / 2);

    private static void UiRow(Table t, List<UiLayoutResult> uis)
    {
        if (uis.Count > 0)
        {
            // Every round has to reach the factor by its own ratio; a good average does not make
            // up for one slow round.
            t.Row("UI layout queries of a frame, win dialog open, needle swinging (needle read, drawing pass, one press)",
                "the whole layout walked for every query", "one kept layout, >= 3 x cheaper than walking per query",
                $"{Range(uis.Select(u => u.WalkedUs), "F0")} us walked, {Range(uis.Select(u => u.KeptUs), "F0")} us kept ({Range(uis.Select(u => u.Ratio), "F1")} x)",
                uis.All(u => u.Ratio >= 3));
        }
    }

    /// <summary>
    /// Needs at least one value. The ends are compared after rounding, so 12.01 and 12.04 in F1
    /// print as a single 12.0.
    /// </summary>
    private static string Range(IEnumerable<double> values, string format)
    {
        double[] v = [.. values];
        string lo = v.Min().ToString(format, CultureInfo.InvariantCulture), hi = v.Max().ToString(format, CultureInfo.InvariantCulture);
        return lo == hi ? lo : $"{lo}-{hi}";
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the interpolated string before it is formatted, so every number in it gets a decimal
    /// point whatever the machine's culture. Text already formatted inside a hole is passed through
    /// unchanged.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed class Table
    {
        /// <summary>
        /// Kept in the order added, which is the order printed.
        /// </summary>
        private readonly List<(string What, string Main, string Goal, string Today, bool Holds)> _rows = [];

        public void Row(string what, string main, string goal, string today, bool holds) => _rows.Add((what, main, goal, today, holds));

        public void Print()
        {
            foreach ((string what, string main, string goal, string today, bool holds) in _rows)
            {
                Console.WriteLine(what);
                Console.WriteLine($"    main:  {main}");
                Console.WriteLine($"    goal:  {goal}");
                Console.WriteLine($"    today: {today}   [{(holds ? "goal holds" : "goal NOT met")}]");
            }
        }
    }
}
