/*
 * Runs the backend on a loopback port and checks over HTTP that it hands out the remote
 * configuration file unchanged, follows edits on disk and reports the file's absence. xUnit makes
 * a new instance for each test, so InitializeAsync gives each one its own folder, document and
 * server, and DisposeAsync takes them down again. The last two tests send no request: one builds a
 * backend on a missing path, the other parses the document lying beside the test assembly.
 */
using System.Net;
using System.Text.Json;

namespace Strokeguard.Backend.Tests;

public sealed class RemoteConfigEndpointTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-backend-").FullName;
    private readonly HttpClient _http = new();
    private RunningBackend _backend = null!;

    private string Document => Path.Combine(_dir, "remoteconfig.json");

    public async Task InitializeAsync()
    {
        // Written before the start, because a backend built on a missing document throws
        // FileNotFoundException.
        await File.WriteAllTextAsync(Document, """{"is_banner_open":0,"levelOrder":[5,9]}""");
        // Port 0 lets the system pick a free port, so the real address is known only from
        // BaseAddress once the server runs.
        _backend = await BackendServer.StartAsync(new BackendOptions { RemoteConfigFile = Document, Url = "http://127.0.0.1:0", Quiet = true, DataDirectory = _dir });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before its folder goes, since that folder is also its data directory.
        await _backend.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private string Url(string query) => _backend.BaseAddress + RemoteConfigEndpoint.DocumentPath + query;

    [Fact]
    public async Task Document_IsServedAsItStands_ForAnySeed_OnLoopback()
    {
        Assert.StartsWith("http://127.0.0.1:", _backend.BaseAddress, StringComparison.Ordinal);
        // A zero, a large, a non-numeric and an absent seed must all give the same answer.
        foreach (string query in new[] { "?seed=0", "?seed=9999999", "?seed=abc", "" })
        {
            using HttpResponseMessage r = await _http.GetAsync(Url(query));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("application/json", r.Content.Headers.ContentType?.MediaType);
            Assert.Equal("""{"is_banner_open":0,"levelOrder":[5,9]}""", await r.Content.ReadAsStringAsync());
            Assert.Contains("no-store", r.Headers.CacheControl?.ToString() ?? "", StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Document_FollowsEditsOfTheFile_AndOtherPathsAreNotFound()
    {
        // The server is already running here, so a copy of the document kept from the start would
        // fail the next assertion.
        await File.WriteAllTextAsync(Document, """{"is_banner_open":1}""");
        Assert.Equal("""{"is_banner_open":1}""", await _http.GetStringAsync(Url("?seed=1")));

        using HttpResponseMessage other = await _http.GetAsync(_backend.BaseAddress + "/lumatrek/remote/1_0_0/ios/remoteconfig.json");
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);

        // With its file gone the known path answers 503, which keeps it distinct from the 404 of
        // an unknown path.
        File.Delete(Document);
        using HttpResponseMessage gone = await _http.GetAsync(Url("?seed=2"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
    }

    [Fact]
    public void Build_RefusesAMissingDocument() =>
        Assert.Throws<FileNotFoundException>(() => BackendServer.Build(new BackendOptions { RemoteConfigFile = Path.Combine(_dir, "none.json") }));

    [Fact]
    public void ShippedDocument_HoldsTheDefaultConfiguration()
    {
        using JsonDocument d = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BackendOptions.DefaultDocumentName)));
        Assert.Equal(48, d.RootElement.GetProperty("levelOrder").GetArrayLength());
        Assert.Equal("110000", d.RootElement.GetProperty("shimingCity")[0].GetString());
    }
}
