/*
 * Checks what the mobile analytics entry point hands to the recorder and when the registration
 * event goes out. The plain tests call LogAppEvent or load the splash scene, while the
 * registration tests open the win dialog of a level-end fixture, which raises the saved level and
 * may trigger the event. A remote config threshold decides at which win that happens, and a stored
 * setting marks it as done.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Game.Tests.Analytics;

/// <summary>The mobile analytics door: attribute texts in map order, and the registration event once per install from the win dialog.</summary>
[Collection("engine")]
public sealed class AnalyticsImpTests
{
    private static AnalyticsEvent[] Registrations() => [.. AnalyticsRecorder.Events.Where(e => e.Name == "__register")];

    [Fact]
    public void LogAppEvent_SendsTextValuesInMapOrder_AndAnEmptyOrMissingMapAsNoAttributes()
    {
        using HeadlessHost host = GameHost.Create();
        // The keys are deliberately out of alphabetical order, so sorting them would fail the
        // test. The values mix int, string, long and double to check that each becomes plain text,
        // 1.5 with a dot.
        AnalyticsImp.LogAppEvent("e1", new Dictionary<string, object> { ["z"] = 42, ["a"] = "x", ["m"] = -7L, ["b"] = 1.5 });
        AnalyticsImp.LogAppEvent("e2", []);
        AnalyticsImp.LogAppEvent("e3");

        AnalyticsEvent[] sent = [.. AnalyticsRecorder.Events];
        Assert.Equal(["mobile", "mobile", "mobile"], sent.Select(e => e.Sink));
        Assert.Equal([("z", "42"), ("a", "x"), ("m", "-7"), ("b", "1.5")], sent[0].Attributes.Select(kv => (kv.Key, kv.Value)));
        Assert.Empty(sent[1].Attributes);
        Assert.Empty(sent[2].Attributes);
    }

    [Fact]
    public void Splash_CreatesAnalyticsImp_WhichLogsTheVersion()
    {
        using HeadlessHost host = GameHost.Create();
        host.LoadScene("Splash");
        Assert.Contains("wfn versionName:1.0.0", Log.Lines);
    }

    [Fact]
    public void Registration_NotAtTheFirstWin_OnceAtTheSecond_NeverAgain()
    {
        using var f = new LevelEndFixture(level: 0);
        f.OpenWin();
        // Opening the dialog moves the saved level from 0 to 1, which is still too early under the
        // default threshold.
        Assert.Equal(1, PrefManager.getCurrentLevel());
        Assert.Empty(Registrations());

        f.Controller.closeAll();
        f.Host.Step();
        // Together with the time read in the assert, this brackets the user id, which is a
        // millisecond clock value and cannot be compared exactly.
        long before = Util.GetCurrentTimeInMills();
        f.OpenWin();
        Assert.Equal(2, PrefManager.getCurrentLevel());
        AnalyticsEvent register = Assert.Single(Registrations());
        // the local milliseconds of the frame the dialog opened in
        Assert.Equal(["userid"], register.Attributes.Keys);
        Assert.InRange(long.Parse(register.Attributes["userid"], System.Globalization.CultureInfo.InvariantCulture), before, Util.GetCurrentTimeInMills());
        Assert.Equal(1, Settings.GetInt(PrefManager.KEY_ZHUCE_COMPLETE));
        Assert.Contains(Log.Lines, l => l.StartsWith("wfn", StringComparison.Ordinal) && l.Contains("__register", StringComparison.Ordinal));

        f.Controller.closeAll();
        f.Host.Step();
        f.OpenWin();
        // A direct call after a third win shows that the guard against a second registration also
        // holds outside the dialog.
        AnalyticsImp.zhuce();
        Assert.Single(Registrations());
    }

    [Fact]
    public void Registration_WithThresholdZero_IsSentAtTheFirstWinDialog()
    {
        using var f = new LevelEndFixture(level: 0);
        // Set after the fixture is built and before the dialog opens, so the first win already
        // meets the lowered threshold.
        RemoteConfig.Instance.zhuce_level_count = 0;
        f.OpenWin();
        Assert.Single(Registrations());
    }
}
