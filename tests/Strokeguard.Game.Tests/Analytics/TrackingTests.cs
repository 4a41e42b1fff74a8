/*
 * Plays runs of the game through TrackingFixture and checks three places for each outcome: the
 * logged "wfn post" lines, the saved settings and the counts the backend stored. A run starts with
 * _f.Run, then init (or the Splash scene) schedules the activation about two game seconds later,
 * and Posts steps the host in real time until the answers are logged. Settings live in the
 * fixture's store, so day flags and the resend cache pass from one run to the next within a test.
 * xUnit builds a new instance per test, so nothing passes between tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Strokeguard.Backend.Events;
using Strokeguard.Engine;
using Strokeguard.Sdk.Device;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>Activation, day-1 retention and the resend cache, against the real tracking endpoint.</summary>
[Collection("engine")]
public sealed class TrackingTests : IAsyncLifetime
{
    /// <summary>
    /// Local 10:00, so tests can move some hours either way and stay on the intended calendar day.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 3, 9, 10, 0, 0);
    private TrackingFixture _f = null!;

    public async Task InitializeAsync() => _f = await TrackingFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Event codes waiting to be resent, joined by commas, such as "0,6"; empty when nothing waits.
    /// </summary>
    private static string Cache => Settings.GetString(CacheTask.CACHEKEY, "");

    [Fact]
    public async Task FirstRunOnline_PostsActivationTwoSecondsAfterTheSplash_AndStoresTheDay()
    {
        HeadlessHost host = _f.Run(Day0, _f.OnlineUrl);
        host.LoadScene("Splash");
        // 1.9 seconds stops just short of the two-second delay; the 0.2 below carries the run past
        // it to 2.1.
        host.RunFor(1.9f);
        Assert.Empty(TrackingFixture.PostLines());
        Assert.Equal(0, Settings.GetInt(QuorvelTracking.PREF_KEY_TIME_FIRST_ACTIVE));

        host.RunFor(0.2f);
        // Running game time only triggers the post; the answer comes over a real socket, so Posts
        // has to wait for it.
        Assert.Equal(["wfn post success:0"], _f.Posts(1));

        Assert.Equal(Util.GetCurrentTimeInDays(), Settings.GetInt(QuorvelTracking.PREF_KEY_TIME_FIRST_ACTIVE));
        Assert.Equal(1, Settings.GetInt("tracking_rentention0"));
        Assert.Equal("", Cache);
        Assert.True(QuorvelTracking.Instance.inited);
        // Event code 0, the activation, counted once.
        Assert.Equal([new TrackingCount(0, 1)], await _f.StoredAsync());
    }

    [Fact]
    public async Task Runs_OfflineThenOnlineNextDayThenAgain_ResendActivationSendRetentionOnceThenNothing()
    {
        // first run offline: the activation fails and waits in the cache
        _f.Run(Day0, TrackingFixture.OfflineUrl());
        // Calling init directly does without the Splash scene but keeps the two-second delay.
        QuorvelTracking.Instance.init();
        _f.Host!.RunFor(2.05f);
        string error = Assert.Single(_f.Posts(1));
        Assert.StartsWith("wfn post error:", error, StringComparison.Ordinal);
        // The logged error must not reveal the server's address.
        Assert.DoesNotContain("127.0.0.1", error, StringComparison.Ordinal);
        Assert.Equal("0", Cache);

        // next local day, online: the cached activation and the day-1 report both go out
        _f.Run(Day0.AddDays(1).AddHours(-2), _f.OnlineUrl);
        // This run begins at 08:00, only 22 hours after the first, so the day-1 report depends on
        // the calendar day and not on 24 elapsed hours.
        QuorvelTracking.Instance.init();
        _f.Host!.RunFor(2.05f);
        // The two posts may finish in either order, so the lines are sorted before comparing.
        Assert.Equal(["wfn post success:0", "wfn post success:6"], _f.Posts(2).Order());
        Assert.Equal("", Cache);
        Assert.Equal(1, Settings.GetInt("tracking_rentention1"));

        // a third run on that day posts nothing
        _f.Run(Day0.AddDays(1).AddHours(8), _f.OnlineUrl);
        QuorvelTracking.Instance.init();
        _f.Host!.RunFor(2.05f);
        // Expecting 0 skips the waiting loop, but Posts still steps 20 times, which gives an
        // unwanted post time to show up.
        Assert.Empty(_f.Posts(0));

        Assert.Equal([new TrackingCount(0, 1), new TrackingCount(6, 1)], await _f.StoredAsync());
    }

    [Fact]
    public void ReturnToTheForeground_OnTheNextDay_SendsRetentionOnce_AndASkippedDaySendsNone()
    {
        HeadlessHost host = _f.Run(Day0, _f.OnlineUrl);
        // before the delayed start a return to the foreground checks nothing
        host.Runtime.SendApplicationPause(false);
        // The day-0 flag is still unset, so this early return did not count as a check.
        Assert.Equal(0, Settings.GetInt("tracking_rentention0"));
        QuorvelTracking.Instance.init();
        host.RunFor(2.05f);
        Assert.Single(_f.Posts(1));

        host.Clock.Advance(TimeSpan.FromDays(1));
        host.Runtime.SendApplicationPause(true);
        host.Runtime.SendApplicationPause(false);
        // A second return on the same day must not send the report again.
        host.Runtime.SendApplicationPause(false);
        // No sorting is needed here: the activation was already answered before the day advanced.
        Assert.Equal(["wfn post success:0", "wfn post success:6"], _f.Posts(2));

        // day 3: past the day-1 window, nothing more
        host.Clock.Advance(TimeSpan.FromDays(2));
        host.Runtime.SendApplicationPause(false);
        Assert.Equal(2, _f.Posts(2).Count);
        // One day plus two makes day 3; its flag is set although nothing was posted for it.
        Assert.Equal(1, Settings.GetInt("tracking_rentention3"));
    }

    [Fact]
    public void ASecondInit_InOneRun_StartsNoSecondActivationOrResendLoop()
    {
        HeadlessHost host = _f.Run(Day0, TrackingFixture.OfflineUrl());
        QuorvelTracking.Instance.init();
        QuorvelTracking.Instance.init();
        host.RunFor(2.05f);
        Assert.Single(_f.Posts(1));

        // Just past the 300-second resend wait. Two loops would each resend the cached activation
        // and give three lines instead of two.
        host.AdvanceRealTime(300.5);
        host.Step();
        // one loop, one resend of the cached activation
        Assert.Equal(2, _f.Posts(2).Count);
        Assert.Contains("wfn tracking already started", Log.Lines);
    }

    [Fact]
    public void ResendLoop_RetriesEvery300RealSeconds_UntilTheEndpointAccepts()
    {
        HeadlessHost host = _f.Run(Day0, TrackingFixture.OfflineUrl());
        QuorvelTracking.Instance.init();
        host.RunFor(2.05f);
        Assert.Single(_f.Posts(1));
        Assert.Equal("0", Cache);

        // the endpoint comes back; the game's own time stands still, real time goes on
        GameConfig.Current.trackingBaseUrl = _f.OnlineUrl;
        // With game time frozen, only a wait measured in real time can still trigger the resend.
        host.Runtime.Clock.TimeScale = 0;
        // 299 seconds stay under the 300-second wait; the 1.1 added below bring the total to
        // 300.1.
        host.AdvanceRealTime(299);
        host.Step();
        Assert.Single(_f.Posts(1));
        host.AdvanceRealTime(1.1);
        host.Step();
        // The failed first post is still in the log, so the success is looked for in the last
        // line.
        Assert.Equal("wfn post success:0", _f.Posts(2)[^1]);
        Assert.Equal("", Cache);
    }

    /// <summary>
    /// Each row is the cache before, the code reported, whether its post succeeded, and the cache
    /// after. A failure adds the code unless it is already there, a success removes it, and an
    /// entry that is no number is dropped on the way: "25,x,6" without 6 becomes "25".
    /// </summary>
    public static TheoryData<string, int, bool, string> CacheCases => new()
    {
        { "", 0, false, "0" },
        { "0", 0, false, "0" },
        { "0", 6, false, "0,6" },
        { "0,6", 0, true, "6" },
        { "0,6", 6, true, "0" },
        { "6", 6, true, "" },
        { "6", 0, true, "6" },
        { "25,x,6", 6, true, "25" },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void CacheTask_AddsOnceAndRemovesOnSuccess(string before, int code, bool success, string after)
    {
        _f.Run(Day0, _f.OnlineUrl);
        Settings.SetString(CacheTask.CACHEKEY, before);
        // Hands the result straight to the cache, so no request is needed.
        CacheTask.Instance.onPostResult(code, success);
        Assert.Equal(after, Cache);
    }

    [Fact]
    public void Report_IsTheExactJsonWithTheHeadersInOrder_AndAndroidIdOnlyBelowApi26()
    {
        // A bare listener stands in for the backend so the request can be compared as raw text,
        // including header spelling and JSON field order.
        using var capture = new TcpListener(IPAddress.Loopback, 0);
        capture.Start();
        var device = new FakeDevice { Sdk = 26 };
        _f.Run(Day0, $"http://127.0.0.1:{((IPEndPoint)capture.LocalEndpoint).Port}", device);

        Quorvel.HttpUtil.Instance.doPostEvent(QuorvelTracking.CUSTOM_EVENT_CODE);
        string request = ReadRequest(capture);

        Assert.StartsWith("POST /ocean/activate-convert HTTP/1.1\r\n", request, StringComparison.Ordinal);
        string[] headers = request.Split("\r\n");
        Assert.Contains("HTTPMethod: POST", headers);
        Assert.Contains("Accept: application/json; charset=utf-8", headers);
        Assert.Contains("Content-Type: application/json; charset=UTF-8", headers);
        // At SDK 26 the android_id field stays in the JSON but is empty, although the device could
        // supply one.
        Assert.EndsWith("\r\n\r\n" + """{"bundle_id":"com.strokeguard.test","event_type":25,"imei":"86-imei","oaid":"oa-1","android_id":"","mac":"02:00"}""",
            request, StringComparison.Ordinal);

        // The version is read from the device on each call, so lowering it to 25 brings the id
        // back without a new run.
        device.Sdk = 25;
        Assert.Equal("aid-7", QuorvelTracking.Instance.getAndroidID());
    }

    [Fact]
    public void DesktopDevice_SendsNoHardwareId_AndKeepsOneAnonymousIdPerDataFolder()
    {
        _f.Run(Day0, _f.OnlineUrl);
        QuorvelTracking t = QuorvelTracking.Instance;
        string oaid = t.getOAID();

        Assert.True(Guid.TryParse(oaid, out _));
        Assert.Equal(("", "", ""), (t.getIMEI(), t.getAndroidID(), t.getMacAddress()));
        // The file holds the bare id and nothing else.
        Assert.Equal(oaid, File.ReadAllText(Path.Combine(_f.DataDir, DesktopDeviceIdentifiers.OaidFile)));
        // A later run over the same data folder must read the id back instead of making a new one.
        _f.Run(Day0.AddDays(3), _f.OnlineUrl);
        Assert.Equal(oaid, QuorvelTracking.Instance.getOAID());
    }

    /// <summary>
    /// Reads one HTTP request and returns it once the headers and the whole body are in. It sends
    /// no answer, and if the peer closes early it returns what has arrived.
    /// </summary>
    private static string ReadRequest(TcpListener listener)
    {
        using TcpClient peer = listener.AcceptTcpClient();
        // A request that stalls makes Read throw after five seconds instead of hanging the test.
        peer.ReceiveTimeout = 5000;
        NetworkStream s = peer.GetStream();
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            string text = Encoding.UTF8.GetString([.. bytes]);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                int length = int.Parse(headerValue(text, "Content-Length"), System.Globalization.CultureInfo.InvariantCulture);
                // Content-Length counts bytes, so the header part is measured in bytes too: 200
                // header bytes and a length of 120 need 320 in the list.
                if (bytes.Count >= Encoding.UTF8.GetByteCount(text[..(end + 4)]) + length)
                {
                    return text;
                }
            }
            int n = s.Read(buffer);
            if (n == 0)
            {
                return text;
            }
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
        }

        // Header names match in any case; a missing header makes First throw.
        static string headerValue(string text, string name) =>
            text.Split("\r\n").First(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))[(name.Length + 1)..].Trim();
    }

    /// <summary>
    /// Fixed identifiers, so the expected JSON can be written out in full; only the SDK version
    /// changes during a test.
    /// </summary>
    private sealed class FakeDevice : IDeviceIdentifiers
    {
        public int Sdk { get; set; }

        public string GetIMEI() => "86-imei";

        public string GetOAID() => "oa-1";

        public string GetAndroidID() => "aid-7";

        public string GetMacAddress() => "02:00";

        public int GetSdkVersion() => Sdk;
    }
}
