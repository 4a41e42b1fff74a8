/*
 * Runs the standalone backend as a child process and talks to it over real HTTP. One test gives it
 * a partner settings file, makes a sealed identity request and then searches the console output
 * for the pass phrase, IV, name and number. The other asks for port 0 and reads the chosen address
 * from the line the server prints. Both kill the process before deleting the folder that holds its
 * files, even when an assertion fails.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Strokeguard.Backend.Tests;

/// <summary>The standalone server with its partner settings file, run as an operator would, logging to its console.</summary>
public sealed class PartnerServerProcessTests
{
    private static string Executable => Path.Combine(Path.GetFullPath(typeof(PartnerServerProcessTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "BackendOutput").Value!), "Strokeguard.Backend.dll");

    [Fact]
    public async Task StandaloneServer_AnswersWithThePartnerSettingsFile_AndLogsNoSecretNameOrNumber()
    {
        const string pass = "Pq9!xZ2#rT7$mK4@wL1";
        const string iv = "Zy8Xw7Vu6Ts5Rq4P";
        const string name = "欧阳娜娜";
        const string number = "11010519491231002X";
        string dir = Directory.CreateTempSubdirectory("sg-partner-proc-").FullName;
        await File.WriteAllTextAsync(Path.Combine(dir, "remoteconfig.json"), "{}");
        await File.WriteAllTextAsync(Path.Combine(dir, "partner.json"), $$"""{ "passPhrase": "{{pass}}", "iv": "{{iv}}" }""");
        // Binding to port 0 finds a free port. The listener is stopped first, as the server has to
        // bind the same number itself.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Executable, "--document", Path.Combine(dir, "remoteconfig.json"), "--urls", $"http://127.0.0.1:{port}", "--partner", Path.Combine(dir, "partner.json") })
        {
            psi.ArgumentList.Add(a);
        }
        using Process server = Process.Start(psi)!;
        // The two handlers run on other threads and can overlap, so access to the builder goes
        // through its lock.
        var output = new StringBuilder();
        server.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        server.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        // Reading has to be started explicitly; without it no handler is called and a full pipe
        // could block the server.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient();
            var cipher = new PartnerCipher(pass, iv);
            string body = cipher.Seal($$"""{"pkg":"p","channel":"velkar","version":1,"idCard":"{{number}}","name":"{{name}}"}""");
            HttpResponseMessage? answer = null;
            // Retries while the connection fails, up to 100 times with 100 ms between tries, so
            // about ten seconds of waiting in all. Other exceptions end the test at once.
            for (int i = 0; i < 100 && answer is null; i++)
            {
                try
                {
                    answer = await http.PostAsync($"http://127.0.0.1:{port}/id/checktcp", new StringContent(body));
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100); // still starting
                }
            }
            Assert.NotNull(answer);
            string sealedAnswer = JsonSerializer.Deserialize<string>(await answer.Content.ReadAsStringAsync())!;
            Assert.Equal(200, JsonDocument.Parse(cipher.Open(sealedAnswer)!).RootElement.GetProperty("code").GetInt32());
            // Gives the request's log lines time to arrive before the process is killed.
            await Task.Delay(300);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
        string log;
        lock (output)
        {
            log = output.ToString();
        }
        // Shows that output was captured at all; with an empty log the checks below would pass
        // without meaning.
        Assert.Contains("/id/checktcp", log, StringComparison.Ordinal); // it does log requests
        foreach (string secret in new[] { pass, iv, name, number })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task StandaloneServer_OnPortZero_SaysTheAddressItPicked()
    {
        string dir = Directory.CreateTempSubdirectory("sg-port-zero-").FullName;
        await File.WriteAllTextAsync(Path.Combine(dir, "remoteconfig.json"), """{"served": 1}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Executable, "--document", Path.Combine(dir, "remoteconfig.json"), "--urls", "http://127.0.0.1:0", "--data-dir", dir })
        {
            psi.ArgumentList.Add(a);
        }
        using Process server = Process.Start(psi)!;
        // Asynchronous continuations keep the rest of the test from running inside the output
        // callback that sets the result.
        var serving = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, hence the null-conditional call. TrySetResult
            // lets a second matching line pass without an exception.
            if (e.Data?.StartsWith("serving ", StringComparison.Ordinal) == true)
            {
                serving.TrySetResult(e.Data);
            }
        };
        // The text is dropped, but the stream is still drained so that the server cannot block on
        // it.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            string line = await serving.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // The address follows the last " at ", and 4 is the length of that text. Searching
            // from the end keeps an earlier " at " in the line from cutting it wrongly.
            string url = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
            Assert.DoesNotContain(":0/", url, StringComparison.Ordinal);
            using var http = new HttpClient();
            // The printed address is that of the document itself, which must come back exactly as
            // written, including its spacing.
            Assert.Equal("""{"served": 1}""", await http.GetStringAsync(url + "?seed=1"));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
