/*
 * Points the ad client at a local server that misbehaves and checks that every fault in the table
 * ends as an error without a creative. Each row gives the fault's name, the expected error code
 * and a piece of the message; the test turns the name into the server's answer.
 */
using Strokeguard.Sdk.Ads;
using Strokeguard.Tests.Shared;

namespace Strokeguard.Sdk.Tests;

/// <summary>The ad SDK's own HTTP client against a hostile ad server.</summary>
public sealed class AdServerClientTests
{
    public static TheoryData<string, string, string> Faults => new()
    {
        { "endless", AdError.ServerError, "larger than" },
        { "another host", AdError.NetworkError, "cannot be reached" },
        { "forged reason", AdError.NoFill, "\\u001b" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task HostileAdServer_IsAnErrorOfItsKind_NeverAFill(string fault, string code, string said)
    {
        // The redirect leads to a valid fill, so a client that followed it would return a
        // creative; the request count at the end must therefore be 0.
        using var elsewhere = new FaultServer(FaultServer.Answer(200, """{"fill": true, "creative": {"id": "x"}}"""));
        using var server = new FaultServer(fault switch
        {
            "endless" => FaultServer.Endless(),
            "another host" => FaultServer.Redirect(307, $"http://localhost:{elsewhere.Port}{AdServerClient.LoadPath}"),
            _ => FaultServer.Answer(200, "{\"fill\": false, \"reason\": \"no\\u001b[2J fill\"}"),
        });
        using var client = new AdServerClient(server.BaseUrl, TimeSpan.FromSeconds(10));

        (AdCreative? creative, AdError? error) = await client.LoadAsync("app", "key", "p1", AdFormat.Rewarded, null);

        Assert.Null(creative);
        Assert.Equal(code, error!.Code);
        Assert.Contains(said, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', error.Message);
        Assert.Equal(0, elsewhere.Requests);
    }
}
