/*
 * Drives the gate in front of the first level, from the privacy window and the identity check to
 * the hours allowed to minors, the age-rating window and quitting. A test fills a settings store,
 * builds a GateRig on it, usually scripts the partner's answers, and loads the scene; it then acts
 * through the gate's methods or by taps and steps the host until a window or scene shows the
 * result. An active scene whose name starts with "Level" means the gate let the player in, while
 * "Loading" means it still holds them. The store outlives a rig, so a second rig on it acts as a
 * later start.
 */
using Strokeguard.Backend;
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Startup;

namespace Strokeguard.Game.Tests.Auth;

[Collection("engine")]
public sealed class AuthGateTests
{
    /// <summary>
    /// Characters 7 to 14 are the birth date, here 19491231, and the last is a check character that
    /// may be X.
    /// </summary>
    private const string Adult = "11010519491231002X";
    private const string Child = "110105201501010017"; // born 2015-01-01

    /// <summary>
    /// The longer prefix matters: "Loading" also starts with L.
    /// </summary>
    private static bool InLevel() => SceneManager.ActiveScene.StartsWith("Level", StringComparison.Ordinal);

    [Fact]
    public async Task FreshInstall_DefaultConfiguration_PrivacyThenRegistrationThenTheFirstLevel_AndLaterStartsPassStraightThrough()
    {
        // Shared by both rigs below, so the second start sees the consent and registration saved
        // by the first.
        var store = new MemorySettingsStore();
        string doc = Path.Combine(Path.GetTempPath(), $"sg-gate-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(doc, "{}");
        // The backend gets the same pass phrase and IV as the rig, since both ends must agree on
        // them to read each other's messages.
        await using RunningBackend backend = await BackendServer.StartAsync(new BackendOptions
        {
            RemoteConfigFile = doc, Url = "http://127.0.0.1:0", Quiet = true,
            Partner = new PartnerOptions { PassPhrase = GateRig.Pass, Iv = GateRig.Iv },
        });
        using (var rig = new GateRig(store))
        {
            // Port 0 lets the system choose a port, so the address is known only now; it has to be
            // set before the scene loads.
            GameConfig.Current.identityBaseUrl = backend.BaseAddress;
            rig.Load();
            CNAuthManager gate = rig.Gate;
            Assert.True(gate.forceShiming);
            Assert.True(rig.Shown(gate.privaceWindow));
            Assert.False(rig.Shown(gate.authObj));
            // the 16+ badge is up from the start
            Assert.Same(gate.img16, gate.cadpaImg!.Sprite);

            gate.tongyi();
            Assert.Equal(1, store.GetInt(PrefManager.KEY_PRIVACY_SHOWED));
            Assert.False(rig.Shown(gate.privaceWindow));
            // The registration window opens after a short delay: still hidden at 0.25 seconds,
            // shown by 0.35.
            rig.Host.RunFor(0.25f);
            Assert.False(rig.Shown(gate.authObj));
            rig.Host.RunFor(0.1f);
            Assert.True(rig.Shown(gate.authObj));

            // typed as a player would: tap a field, type, tap the other, type, tap submit
            rig.Tap(gate.pnameInputField!.GameObject);
            rig.Host.Runtime.Input.Type("张三");
            rig.Host.Step();
            rig.Tap(gate.pcodeInputField!.GameObject);
            rig.Host.Runtime.Input.Type("1101 0519-4912 3100 2X"); // the field keeps digits and X only
            rig.Host.Step();
            Assert.Equal("张三", gate.pnameInputField.Text);
            Assert.Equal(Adult, gate.pcodeInputField.Text);
            rig.Tap(gate.authBtn!.GameObject);
            // The progress display appears with the tap itself, before any answer can have been
            // handled.
            Assert.True(rig.Shown(gate.progressObj));

            Assert.True(rig.Until(InLevel));
            Assert.Equal("Level48", SceneManager.ActiveScene);
            Assert.Equal(1, store.GetInt(PrefManager.KEY_CNAUTH));
            // The stored birth date is cut from the typed number.
            Assert.Equal("19491231", store.GetString(PrefManager.KEY_CNAUTH_BIRTH));
        }

        using (var again = new GateRig(store))
        {
            // the partner is not even reachable now: a registered adult needs it no more
            again.Load();
            // Checked right after loading, with no wait for an answer.
            Assert.Equal("Level48", SceneManager.ActiveScene);
        }
        File.Delete(doc);
    }

    [Fact]
    public void Forced_MakesNoRegionRequest()
    {
        using var rig = new GateRig(StartupHost.Registered(new MemorySettingsStore()));
        // A look-up would get a valid city here, so the zero count below shows that none was sent,
        // not that one failed.
        rig.Answer(path => path == CNAuthManager.IP_CHECK_PATH ? GateRig.Region("310000") : null);
        rig.Load();
        rig.Host.Step(3);
        Assert.Equal("Level48", SceneManager.ActiveScene);
        Assert.Equal(0, rig.Sent(CNAuthManager.IP_CHECK_PATH));
    }

    [Theory]
    [InlineData("110000", true)]
    [InlineData("310000", false)]
    [InlineData(null, false)] // the look-up fails
    public void NotForced_DefaultCityList_OnlyTheListedCityRegisters(string? city, bool asked)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        using var rig = new GateRig(store);
        rig.Answer(path => path == CNAuthManager.IP_CHECK_PATH && city is not null ? GateRig.Region(city) : null);
        // Turning forced registration off makes the gate look up the player's region first.
        rig.Load(new RemoteConfig { isForceShiming = 0 });
        CNAuthManager gate = rig.Gate;

        // Waits for the outcome as well as the request, because a request that has been received
        // says nothing yet about its answer being handled.
        Assert.True(rig.Until(() => rig.Sent(CNAuthManager.IP_CHECK_PATH) == 1 && (InLevel() || rig.Shown(gate.authObj))));
        Assert.Equal(asked, !InLevel());
        if (city is null)
        {
            // A failed look-up leaves the city empty and lets the player in unregistered.
            Assert.Equal("", gate.currentCity);
        }
        else
        {
            Assert.Contains("wfn: ip request=>c id:" + city, Log.Lines);
        }
    }

    /// <summary>
    /// The rows fix the order of the checks: empty name, empty number, network, then the number's
    /// form. Blank-only text counts as empty, but a space beside a good number is not trimmed and
    /// makes it wrong.
    /// </summary>
    [Theory]
    [InlineData("", Adult, true, "姓名不能为空")]
    [InlineData(" \t", Adult, true, "姓名不能为空")]
    [InlineData("张三", "", true, "身份证号码不能为空")]
    [InlineData("张三", "   ", true, "身份证号码不能为空")]
    [InlineData("张三", Adult, false, "当前网络不可用,请稍后重试")]
    [InlineData("张三", "not a number", false, "当前网络不可用,请稍后重试")] // the network is asked before the number
    [InlineData("张三", " " + Adult, true, "请输入正确的身份证号码")]
    [InlineData("张三", Adult + " ", true, "请输入正确的身份证号码")]
    [InlineData("张三", "11010519491231002", true, "请输入正确的身份证号码")]
    [InlineData("张三", Adult + "0", true, "请输入正确的身份证号码")]
    [InlineData("张三", "110105194912310021", true, "请输入正确的身份证号码")] // wrong check character
    [InlineData("张三", "1101051949123X002X", true, "请输入正确的身份证号码")]
    [InlineData("张三", "X10105194912310021", true, "请输入正确的身份证号码")]
    public void Submit_ChecksInOrder_ToastsAndSendsNothing(string name, string code, bool online, string toast)
    {
        using var rig = new GateRig(online: online);
        // The partner would accept anybody, so a refusal can only come from the local checks.
        rig.Answer(_ => GateRig.Identity(200));
        rig.Load();
        // Opens the registration window directly, without going through the privacy step.
        rig.Gate.authObj!.SetActive(true);

        rig.Submit(name, code);
        rig.Host.Step();

        Assert.Equal(toast, rig.Toast());
        Assert.Equal("Show", rig.Gate.toastAnim!.CurrentState);
        Assert.True(rig.Shown(rig.Gate.authObj));
        Assert.False(rig.Shown(rig.Gate.progressObj));
        // Gives a wrongly sent request real time to reach the partner before the count is read.
        Thread.Sleep(50);
        Assert.Equal(0, rig.Sent(CNAuthManager.ID_CHECK_PATH));
    }

    /// <summary>
    /// A lowercase x passes the check and is sent as typed, while the spaces around the name are
    /// removed.
    /// </summary>
    [Theory]
    [InlineData(Adult)]
    [InlineData("11010519491231002x")]
    public void Submit_OfAGoodNumber_SendsTheTrimmedNameAndRegisters(string code)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        using var rig = new GateRig(store);
        rig.Answer(_ => GateRig.Identity(200));
        rig.Load();

        rig.Submit("  张三 ", code);
        Assert.True(rig.Until(InLevel));
        Assert.Equal(1, rig.Sent(CNAuthManager.ID_CHECK_PATH));
        // The body travels encrypted, so it is decrypted before the field order and values are
        // compared; Single also fails on a second request.
        string body = ThirdInnerSdk.AesUtil.decryptWithAES(rig.Partner!.Received.Single().Body)!;
        Assert.Contains("\"idCard\":\"" + code + "\",\"name\":\"张三\"", body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(91001, "请输入正确的身份证信息")]
    [InlineData(500, "网络错误，请稍后重试")]
    [InlineData(-1, "网络错误，请稍后重试")] // an HTTP failure
    [InlineData(-2, "网络错误，请稍后重试")] // an answer that is not the record
    public void Check_ThatFails_ToastsAndKeepsTheWindowOpen_WithTheBirthDateStoredAnyway(int code, string toast)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        using var rig = new GateRig(store);
        // The negative codes are never sent: -1 makes the request itself fail and -2 answers with
        // a JSON array.
        rig.Answer(_ => code switch { -1 => null, -2 => "[1,2,3]", _ => GateRig.Identity(code) });
        rig.Load();
        Assert.True(rig.Shown(rig.Gate.authObj));

        rig.Submit("张三", Adult);
        // Read before the host is stepped, so the date is saved on submitting and does not wait
        // for the partner.
        Assert.Equal("19491231", store.GetString(PrefManager.KEY_CNAUTH_BIRTH));
        Assert.True(rig.Until(() => rig.Toast() == toast));
        Assert.True(rig.Shown(rig.Gate.authObj));
        Assert.False(rig.Shown(rig.Gate.progressObj));
        // A saved birth date alone does not count as a registration; this flag does.
        Assert.Equal(0, store.GetInt(PrefManager.KEY_CNAUTH));
        Assert.Equal("Loading", SceneManager.ActiveScene);

        // the player can correct and submit again
        rig.Submit("张三", Adult);
        // The count includes the first attempt, so 2 means the retry really went out.
        Assert.True(rig.Until(() => rig.Sent(CNAuthManager.ID_CHECK_PATH) == 2));
    }

    [Fact]
    public void Check_OfAMinorOutsideTheHours_RegistersAndShowsTheNotice()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PrefManager.KEY_PRIVACY_SHOWED, 1);
        // Noon lies outside the permitted hours, whatever the day.
        using var rig = new GateRig(store, localStart: new DateTime(2026, 1, 2, 12, 0, 0));
        rig.Answer(_ => GateRig.Identity(200));
        rig.Load();

        rig.Submit("李小明", Child);
        Assert.True(rig.Until(() => rig.Shown(rig.Gate.closeObj)));
        Assert.False(rig.Shown(rig.Gate.authObj));
        // Registration succeeds and is saved; only entry is refused.
        Assert.Equal(1, store.GetInt(PrefManager.KEY_CNAUTH));
        // A further second of game time would reveal a delayed scene change.
        rig.Host.RunFor(1f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
    }

    /// <summary>
    /// Each row is the local start, the listed holidays and whether a minor may enter. 19:59 is
    /// refused and 20:00 accepted, 20:30 accepted and 21:00 refused, so the start is included and
    /// the end is not. A weekday opens only if its own yyyyMMdd date is listed.
    /// </summary>
    public static TheoryData<DateTime, string[], bool> PlayTimes => new()
    {
        { new DateTime(2026, 1, 2, 20, 30, 0), [], true },          // a Friday, 20:30
        { new DateTime(2026, 1, 2, 21, 0, 0), [], false },          // a Friday, 21:00
        { new DateTime(2026, 1, 2, 19, 59, 0), [], false },
        { new DateTime(2026, 1, 4, 20, 0, 0), [], true },           // a Sunday
        { new DateTime(2026, 1, 7, 20, 0, 0), ["20260107"], true }, // a Wednesday listed as a holiday
        { new DateTime(2026, 1, 7, 20, 0, 0), ["20260108"], false },
    };

    [Theory]
    [MemberData(nameof(PlayTimes))]
    public void RegisteredMinor_EntersOnlyInThePermittedHours(DateTime start, string[] holidays, bool enters)
    {
        using var rig = new GateRig(StartupHost.Registered(new MemorySettingsStore(), birth: "20150101"), localStart: start);
        rig.Load(new RemoteConfig { fangjia = holidays });
        rig.Host.Step(2);

        Assert.Equal(enters, InLevel());
        if (!enters)
        {
            Assert.True(rig.Shown(rig.Gate.closeObj));
        }
    }

    /// <summary>
    /// 18 × 365 = 6570, with leap days ignored: at 6570 days the player is an adult, a few days
    /// before the real 18th birthday, and at 6569 still a child.
    /// </summary>
    [Theory]
    [InlineData(6570, false)]
    [InlineData(6569, true)]
    public void Age_Counts18TimesThreeHundredSixtyFiveDays(int daysAgo, bool child)
    {
        using var rig = new GateRig();
        rig.Load();
        // The age is measured against the game's clock, so the birth date is counted back from
        // that and not from the machine's date.
        DateTime today = rig.Host.Clock.LocalNow.Date;
        rig.Settings.SetString(PrefManager.KEY_CNAUTH_BIRTH, today.AddDays(-daysAgo).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(child, rig.Gate.isChild());
    }

    /// <summary>
    /// Both values have the right length of eight characters, but one names a day that February
    /// lacks and the other holds no digits.
    /// </summary>
    [Theory]
    [InlineData("20230231")]
    [InlineData("garbage!")]
    public void StoredBirthDate_ThatIsNoRealDate_DoesNotStopTheFlow(string birth)
    {
        // 12:00 on a Thursday: a minor would be stopped here
        using var rig = new GateRig(StartupHost.Registered(new MemorySettingsStore(), birth));
        rig.Load();
        rig.Host.Step(2);
        Assert.True(InLevel());
    }

    [Fact]
    public void AgeRatingWindow_OpenWhenTheGateFinishes_DelaysEntryUntilClosed()
    {
        using var rig = new GateRig(StartupHost.Registered(new MemorySettingsStore()));
        // Loads the scene through the host, so the badge can be tapped while the gate is still at
        // work.
        rig.Host.LoadScene("Loading");
        rig.Tap(rig.Gate.cadpaImg!.GameObject);
        Assert.True(rig.Gate.isCadapWindowOpen());

        // Everything else is already settled for this player, so after two seconds only the open
        // window holds entry back.
        rig.Host.RunFor(2f);
        Assert.Equal("Loading", SceneManager.ActiveScene);
        rig.Gate.closeCadpaWindow();
        rig.Host.Step(2);
        Assert.Equal("Level48", SceneManager.ActiveScene);
    }

    [Fact]
    public void Refusing_OrQuitting_QuitsTheApp_WithTheSavedStateKept_AndThePagesOpenFromConfiguration()
    {
        var store = new MemorySettingsStore();
        // A saved level gives the test something that quitting could lose.
        store.SetInt(PrefManager.KEY_CURRENT_LEVEL, 7);
        using var rig = new GateRig(store);
        GameConfig.Current.termsUrl = "https://example.org/terms";
        GameConfig.Current.privacyUrl = "https://example.org/privacy";
        rig.Load();

        rig.Gate.openXieyi();
        rig.Gate.openYinsi();
        Assert.Equal(["https://example.org/terms", "https://example.org/privacy"], Application.OpenedUrls);

        rig.Tap(GameObject.Find("RefuseBtn")!);
        Assert.True(Application.QuitWasRequested);
        Assert.Equal(7, store.GetInt(PrefManager.KEY_CURRENT_LEVEL));
        // Refusing leaves consent unset.
        Assert.Equal(0, store.GetInt(PrefManager.KEY_PRIVACY_SHOWED));

        // Clears the recorded quit request, so the second check can only be met by the close
        // button.
        Application.Reset();
        rig.Gate.authObj!.SetActive(true);
        rig.Gate.closeBtn!.Click();
        Assert.True(Application.QuitWasRequested);
    }
}
