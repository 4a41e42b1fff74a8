/*
 * Checks how LocalizationManager parses its text lines, picks a language and answers lookups, and
 * that the shipped content has a text for the keys asked of it. The parser tests feed readTexts
 * directly, while the others start a headless host and go through LocalizationManager.Instance.
 * The host's device language and settings store decide what the manager starts from. Problems show
 * up as log lines starting with "wfn", which several tests count or rule out.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Services;

[Collection("engine")]
public sealed class LocalizationTests
{
    private static HeadlessHost Host(string systemLanguage = "Chinese", ISettingsStore? settings = null) => new(new HeadlessOptions
    {
        Assemblies = [GameAssembly.Assembly],
        Settings = settings,
        Device = new DeviceInfo { SystemLanguage = systemLanguage },
    });

    [Theory]
    [InlineData("hi|Hi^there", "hi", "Hi\nthere")]
    [InlineData("a|b|c", "a", "b")]
    [InlineData(" k | v ", " k ", " v ")]
    [InlineData("empty|", "empty", "")]
    public void TextLine_GivesTheValueBetweenTheFirstTwoBars(string line, string key, string text)
    {
        // The line under test stands after a blank line and ends in a lone \r, so the call also
        // shows that \r\n, \r and \n all end a line. From "a|b|c" the value is "b", the part
        // before the second bar; in "hi|Hi^there" the caret turns into a newline; spaces around
        // key and value are kept.
        Dictionary<string, string> texts = LocalizationManager.readTexts("x|y\r\n\r\n" + line + "\rlast|one\n");
        Assert.Equal(text, texts[key]);
        Assert.Equal("y", texts["x"]);
        Assert.Equal("one", texts["last"]);
    }

    [Fact]
    public void TextLines_WithoutABarOrWithARepeatedKey_AreSkipped()
    {
        using HeadlessHost host = Host();
        // The first "a" wins. The line without a bar and the second "a" add no entry and together
        // leave the two log lines counted below.
        Dictionary<string, string> texts = LocalizationManager.readTexts("a|first\nno bar here\na|second");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "first" }, texts);
        Assert.Equal(2, Log.Lines.Count(l => l.StartsWith("wfn", StringComparison.Ordinal)));
    }

    [Fact]
    public void ShippedTexts_HoldEveryKeyTheCodeAsksFor()
    {
        using HeadlessHost host = Host();
        LocalizationManager lm = LocalizationManager.Instance;
        Assert.Equal("第1关", lm.getLocalizeStringFormat("level", 1));
        Assert.Equal("版本号：1.0.0", lm.getLocalizeStringFormat("banben", "1.0.0"));
        // A missing key gives "" and no exception, so comparing with "" is what exposes a gap in
        // the texts.
        foreach (string key in new[] { "notificationFreeGift", "desc_scale", "desc_ice", "desc_draw" })
        {
            Assert.NotEqual("", lm.getLocalizeString(key));
        }
    }

    [Fact]
    public void EveryKeyTheScenesAndTemplatesAskFor_HasAText()
    {
        using HeadlessHost host = Host();
        string content = host.Runtime.Content.Root;
        // Matches when "key" comes directly after "type" in an entry; group 1 is the key itself.
        var keyRef = new System.Text.RegularExpressions.Regex("\"type\":\\s*\"Localization(?:Text|Image)\",\\s*\"key\":\\s*\"([^\"]*)\"");
        string[] keys = [.. Directory.GetFiles(content, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".prefab", StringComparison.Ordinal) || f.EndsWith(".scene", StringComparison.Ordinal))
            .SelectMany(f => keyRef.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()];
        // Guards the two checks below: if the pattern stopped matching, the key list would be
        // empty and both would pass without testing a single key.
        Assert.Contains("win_title", keys);
        Assert.DoesNotContain(keys, k => LocalizationManager.Instance.getLocalizeString(k).Length == 0);
        // Relies on the lookups in the line above having run, since they are what would write such
        // a log line.
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("wfn 文本", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingKey_GivesEmptyText()
    {
        using HeadlessHost host = Host();
        LocalizationManager lm = LocalizationManager.Instance;
        Assert.Equal("", lm.getLocalizeString("no_such_key"));
        Assert.Equal("", lm.getLocalizeStringFormat("no_such_key", 1));
        Assert.Equal("", lm.getLocalizeStringFormat("no_such_key", 1, 2, 3));
    }

    [Fact]
    public void EnglishDevice_WithNothingStored_UsesChinese()
    {
        using HeadlessHost host = Host("English");
        Assert.Equal("Chinese", LocalizationManager.Instance.currentLan);
        Assert.Equal("中文", LocalizationManager.Instance.getLanguageName());
    }

    [Fact]
    public void StoredLanguageLeadingOutOfContent_FallsBackToChinese_WithoutTryingThePath()
    {
        var settings = new MemorySettingsStore();
        // A stored value with parent-directory steps where a language name belongs. The sprite and
        // text lookups below give the manager a reason to load by language, and no log line may
        // then mention this path.
        settings.SetString(PrefManager.KEY_LOCALIZATION, "../../etc/passwd");
        using HeadlessHost host = Host(settings: settings);

        LocalizationManager lm = LocalizationManager.Instance;
        lm.getLocalizeSprite("logo");

        Assert.Equal("Chinese", lm.currentLan);
        Assert.Equal("第2关", lm.getLocalizeStringFormat("level", 2));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangeLanguage_WithOneLanguage_StoresItWithoutReloading()
    {
        using HeadlessHost host = Host();
        LocalizationManager lm = LocalizationManager.Instance;
        // Puts "title" in the sprite cache, so that a reload which emptied the cache would be
        // noticed at the end.
        lm.getLocalizeSprite("title");
        int changes = 0;
        lm.onLanguageChanged += () => changes++;

        lm.changeLanguage();

        Assert.Equal("Chinese", Settings.GetString(PrefManager.KEY_LOCALIZATION));
        Assert.Equal(0, changes);
        Assert.True(lm.spriteLanguage.ContainsKey("title"));
    }

    [Fact]
    public void LocalizationText_FillsItsLabel_AndFollowsALanguageChange()
    {
        using HeadlessHost host = Host();
        var go = new GameObject("label");
        Text label = go.AddComponent<Text>();
        LocalizationText lt = go.AddComponent<LocalizationText>();
        lt.key = "btn_next";
        // Awake ran when added: before the key was set
        lt.setLocalizeText();
        Assert.Equal("下一关", label.Value);

        // Swaps the text in place and calls the delegate by hand, which imitates a language change
        // without a second language being needed.
        LocalizationManager.Instance.textLanguage["btn_next"] = "changed";
        LocalizationManager.Instance.onLanguageChanged!();
        Assert.Equal("changed", label.Value);

        // The destruction takes effect during the step, when the component has to withdraw its
        // handler. A null delegate shows that no subscriber is left, so the manager does not go on
        // holding a dead label.
        GameObject.Destroy(go);
        host.Step();
        Assert.Null(LocalizationManager.Instance.onLanguageChanged);
    }
}
