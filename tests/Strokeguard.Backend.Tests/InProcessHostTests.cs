/*
 * Builds the backend's web application without starting it and inspects its configuration sources.
 * File-based ones must have reload-on-change off when the backend is hosted in process, and on
 * when it runs as its own program.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Strokeguard.Backend.Tests;

/// <summary>The backend inside the game keeps no watcher over the program's folder: its settings files are not reloaded.</summary>
public sealed class InProcessHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-backend-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task SettingsFiles_AreReloadedOnlyByTheBackendsOwnProgram(bool inProcess, bool reloads)
    {
        string document = Path.Combine(_dir, "remoteconfig.json");
        await File.WriteAllTextAsync(document, "{}");
        await using WebApplication app = BackendServer.Build(new BackendOptions
        {
            RemoteConfigFile = document, Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = _dir, InProcess = inProcess,
        });
        var files = ((IConfigurationRoot)app.Configuration).Providers.OfType<FileConfigurationProvider>().ToList();
        // Assert.All passes on an empty list, so without this check the test would prove nothing
        // if no settings file were registered.
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.Equal(reloads, f.Source.ReloadOnChange));
    }
}
