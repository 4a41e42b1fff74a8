using System.Diagnostics;
using System.Security.Cryptography;
using Strokeguard.Backend;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Desktop.Tests;

/// <summary>
/// The real-name window fed by the X server's own keyboard, mouse and clipboard (xdotool, xclip), not by a script:
/// every key and click goes through the window's event loop as a player's does, quick clicks and key bursts included. The game says what each key did to the field
/// with focus (counts only, STROKEGUARD_INPUT_TRACE), so each step waits for its effect; the partner service of this
/// test knows one person only, so the registration passes only if the fields hold exactly what the keys should make.
/// </summary>
[Collection("window")]
public sealed class KeyboardWindowTests : IDisposable
{
    private const string Name = "王红明";
    private const string Number = "11010519491231002x";

    // centres in the 1080 x 1920 layout (y down) of the loading scene's windows
    private static readonly (int X, int Y) Agree = (755, 1310);
    private static readonly (int X, int Y) NameField = (650, 840);
    private static readonly (int X, int Y) NameFieldStart = (352, 840);
    private static readonly (int X, int Y) NumberField = (650, 990);
    private static readonly (int X, int Y) Submit = (755, 1340);

    private readonly string _dir = Directory.CreateTempSubdirectory("strokeguard-keys").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public async Task RealNameWindow_TakesTypedPastedAndHeldKeys_FromTheXServer()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xclip"), "needs xdotool and xclip (.ci/run installs them)");
        string known = Path.Combine(_dir, "known.txt");
        await File.WriteAllTextAsync(known, $"{Name},{Number.ToUpperInvariant()}\n");
        string doc = Path.Combine(_dir, "remote.json");
        await File.WriteAllTextAsync(doc, "{}");
        string pass = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        string iv = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        await using RunningBackend partner = await BackendServer.StartAsync(new BackendOptions
        {
            RemoteConfigFile = doc, Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = Path.Combine(_dir, "backend"),
            Partner = new PartnerOptions { PassPhrase = pass, Iv = iv, KnownIdentitiesFile = known },
        });
        string config = Path.Combine(_dir, "config.json");
        await File.WriteAllTextAsync(config, $$"""{ "identityBaseUrl": "{{partner.BaseAddress}}", "identityKey": "{{pass}}", "identityIv": "{{iv}}" }""");
        string data = Path.Combine(_dir, "data");

        using var game = new RunningGame(data, ["--config", config], new Dictionary<string, string> { ["STROKEGUARD_INPUT_TRACE"] = "1" });
        var x = new XClient(game);
        string window = x.Run(20, "search", "--sync", "--name", "Strokeguard").Split('\n')[0].Trim();
        Assert.True(window.Length > 0, "no game window: " + game.Error);
        var keys = new FieldWatch(game);

        // the privacy window comes up after the configuration fetch: press its agree button until it is taken
        Assert.True(x.ClickUntil(window, Agree, () => Stored(data, PrefManager.KEY_PRIVACY_SHOWED) == 1), "the agree button never took a click: " + game.Error);
        Assert.True(x.ClickUntil(window, NameField, () => keys.Last.StartsWith("input: NameInput", StringComparison.Ordinal)), "the name field never took the focus: " + game.Error);

        // a Latin name typed, then Backspace held down until the repeat has taken every letter
        x.Run(20, "type", "--delay", "40", "Li Lei");
        keys.WaitFor("input: NameInput 6 characters, caret 6");
        x.Run(5, "keydown", "BackSpace");
        bool emptied = keys.TryWaitFor("input: NameInput 0 characters, caret 0", 15);
        x.Run(5, "keyup", "BackSpace");
        Assert.True(emptied, "holding Backspace did not repeat: " + keys.Last);

        // a Chinese name pasted from the clipboard by Ctrl+V: only its first line goes into the one-line field
        x.Clipboard("王小明\r\n北京市海淀区\r\n");
        int mark = keys.Count;
        x.Run(5, "key", "ctrl+v");
        Assert.Equal("input: NameInput 3 characters, caret 3", keys.Next(mark));

        // the caret keys sent in one burst, quicker than a frame: each one lands
        x.Run(5, "key", "Home", "Right", "Delete");
        keys.WaitFor("input: NameInput 2 characters, caret 1");
        // a Chinese character typed: xdotool maps it to a spare key for a moment, so a busy frame can miss it; try again
        Assert.True(x.TypeUntil("红", () => keys.Last == "input: NameInput 3 characters, caret 2"), "a typed Chinese character never arrived: " + keys.Last);

        // a click at the text's left end puts the caret before the first character
        x.Tap(window, NameFieldStart);
        keys.WaitFor("input: NameInput 3 characters, caret 0");

        // the number: digits, a letter the field refuses, and the lower-case check character; the field focused by a
        // quick click, its press and release usually inside one frame (as a touchpad tap), once
        x.Tap(window, NumberField);
        Assert.True(RunningGame.WaitFor(() => keys.Last.StartsWith("input: CodeInput", StringComparison.Ordinal), 10), "a quick click did not focus the number field: " + keys.Last);
        x.Run(20, "type", "--delay", "30", Number[..16] + "a" + Number[16..]);
        keys.WaitFor("input: CodeInput 18 characters, caret 18");

        x.Tap(window, Submit);
        Assert.True(RunningGame.WaitFor(() => Stored(data, PrefManager.KEY_CNAUTH) == 1, 20),
            "the quick click on submit was lost, or the partner did not accept the registration (the fields did not hold the expected name and number): " + string.Join(" | ", keys.Lines.TakeLast(6)));
        using var settings = new SqliteSettingsStore(PathHelper.settingsFile(data));
        Assert.Equal("19491231", settings.GetString(PrefManager.KEY_CNAUTH_BIRTH));
    }

    private static int Stored(string data, string key)
    {
        string file = PathHelper.settingsFile(data);
        if (!File.Exists(file))
        {
            return 0;
        }
        try
        {
            using var settings = new SqliteSettingsStore(file);
            return settings.GetInt(key, 0);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            // the game holds the file for a moment
            return 0;
        }
    }

    /// <summary>The game's field trace lines, waited on.</summary>
    private sealed class FieldWatch(RunningGame game)
    {
        public IReadOnlyList<string> Lines => [.. game.ErrorLines.Where(l => l.StartsWith("input: ", StringComparison.Ordinal))];

        public int Count => Lines.Count;

        public string Last => Lines.LastOrDefault() ?? "";

        public bool TryWaitFor(string line, double seconds = 15) => RunningGame.WaitFor(() => Last == line, seconds);

        public void WaitFor(string line) => Assert.True(TryWaitFor(line), $"waited for '{line}', the field says '{Last}'");

        /// <summary>The first line after the first <paramref name="mark"/> lines.</summary>
        public string Next(int mark)
        {
            RunningGame.WaitFor(() => Count > mark, 15);
            return Lines.Skip(mark).FirstOrDefault() ?? "(nothing changed) " + Last;
        }
    }

    /// <summary>X clients on the game's display.</summary>
    private sealed class XClient(RunningGame game)
    {
        public string Run(double seconds, params string[] args) => Start("xdotool", args, null, seconds);

        /// <summary>Owns the clipboard with the text (xclip stays in the background to serve it).</summary>
        public void Clipboard(string text) => Start("xclip", ["-selection", "clipboard"], text, 10);

        // a press held over several frames, as a hand clicks; again until the game shows it took it
        public bool ClickUntil(string window, (int X, int Y) at, Func<bool> taken, int tries = 60, double waitSeconds = 1)
        {
            (string px, string py) = InWindow(window, at);
            for (int i = 0; i < tries; i++)
            {
                Run(5, "mousemove", "--window", window, px, py, "mousedown", "1", "sleep", "0.12", "mouseup", "1");
                if (RunningGame.WaitFor(taken, waitSeconds))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>xdotool's click: press and release 12 ms apart, after the pointer has come to rest there.</summary>
        public void Tap(string window, (int X, int Y) at)
        {
            (string px, string py) = InWindow(window, at);
            // the raw button events come on a connection of their own and can overtake the pointer's move, so a
            // click sent with the move may land where the pointer was; a hand always arrives before it taps
            Run(5, "mousemove", "--window", window, px, py, "sleep", "0.25", "click", "1");
        }

        private (string X, string Y) InWindow(string window, (int X, int Y) at)
        {
            string[] geometry = Run(5, "getwindowgeometry", "--shell", window).Split('\n');
            int w = int.Parse(geometry.First(l => l.StartsWith("WIDTH=", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
            int h = int.Parse(geometry.First(l => l.StartsWith("HEIGHT=", StringComparison.Ordinal))[7..], System.Globalization.CultureInfo.InvariantCulture);
            return ((at.X * w / 1080).ToString(System.Globalization.CultureInfo.InvariantCulture), (at.Y * h / 1920).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public bool TypeUntil(string text, Func<bool> landed)
        {
            for (int delay = 150; delay <= 600; delay *= 2)
            {
                Run(10, "type", "--delay", delay.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
                if (RunningGame.WaitFor(landed, 2))
                {
                    return true;
                }
            }
            return false;
        }

        private string Start(string tool, IEnumerable<string> args, string? input, double seconds)
        {
            var psi = new ProcessStartInfo("/usr/bin/" + tool) { UseShellExecute = false, RedirectStandardInput = input is not null, RedirectStandardOutput = input is null };
            if (input is not null)
            {
                psi.StandardInputEncoding = new System.Text.UTF8Encoding(false);
            }
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["DISPLAY"] = game.Display;
            psi.Environment["XAUTHORITY"] = game.XAuthority;
            using Process p = Process.Start(psi)!;
            Task<string> output = input is null ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
            if (input is not null)
            {
                p.StandardInput.Write(input);
                p.StandardInput.Close();
            }
            if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in {seconds} s");
            }
            return output.Result;
        }
    }
}
