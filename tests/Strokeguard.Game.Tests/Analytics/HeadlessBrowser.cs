using System.Diagnostics;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>Debian's chromium, headless, on a fresh profile; null from <see cref="Find"/> when it is not installed.</summary>
public sealed class HeadlessBrowser
{
    private readonly string _program;

    private HeadlessBrowser(string program) => _program = program;

    public static HeadlessBrowser? Find()
    {
        string[] candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser"];
        string? found = candidates.FirstOrDefault(File.Exists);
        return found is null ? null : new HeadlessBrowser(found);
    }

    /// <summary>The page's DOM after its scripts ran; a screenshot goes to <paramref name="screenshot"/> when given.</summary>
    public string DumpDom(string url, string? screenshot = null)
    {
        string profile = Directory.CreateTempSubdirectory("sg-chromium-").FullName;
        try
        {
            string dom = Run(profile, ["--dump-dom", url]);
            if (screenshot is not null)
            {
                Run(profile, [$"--screenshot={screenshot}", "--window-size=900,1000", "--hide-scrollbars", url]);
            }
            return dom;
        }
        finally
        {
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
                // a helper process still closing; the system cleans its temp folder
            }
        }
    }

    private string Run(string profile, string[] args)
    {
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", $"--user-data-dir={profile}",
        })
        {
            start.ArgumentList.Add(a);
        }
        if (Environment.UserName == "root")
        {
            // chromium refuses to sandbox itself as root
            start.ArgumentList.Add("--no-sandbox");
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within a minute");
        }
        return output.Result;
    }
}
