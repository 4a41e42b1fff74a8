/*
 * Holds the current language and serves its texts and sprites by key. The first read of Instance
 * builds the manager: it registers the languages, takes the stored one or a default, and loads the
 * text table. Texts are read whole at each switch, while sprites load on first request and stay
 * cached until the next switch. setLanguage stores the choice, reloads and then raises
 * onLanguageChanged, from which the localized images and labels refresh themselves.
 */
using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Texts and text-bearing pictures of the current language, looked up by key.</summary>
public sealed class LocalizationManager
{
    public static readonly string chineseName = "中文";

    private static LocalizationManager? instance;

    public readonly Dictionary<string, string> languageName = [];

    public string currentLan = "";

    public readonly Dictionary<string, string> textLanguage = [];

    public readonly Dictionary<string, Sprite?> spriteLanguage = [];

    public Action? onLanguageChanged;

    // the names languageName keeps in order (Dictionary keeps insertion order only until a removal)
    private readonly List<string> _order = [];

    /// <summary>
    /// The registered reset drops the instance; the next read of Instance builds a new one from the
    /// stored preference, with no listeners.
    /// </summary>
    static LocalizationManager() => StaticState.Register(() => instance = null);

    private LocalizationManager()
    {
        AddLanguage("Chinese", chineseName);
        currentLan = PrefManager.getLocalizetion();
        // the stored name becomes a resource path: only a language we ship may be used
        if (currentLan.Length == 0 || !languageName.ContainsKey(currentLan))
        {
            if (currentLan.Length > 0)
            {
                Log.Error("wfn 未知语言, 使用默认语言");
            }
            currentLan = DefaultLanguage();
        }
        LoadLanguage();
    }

    public static LocalizationManager Instance => instance ??= new LocalizationManager();

    internal void AddLanguage(string name, string display)
    {
        languageName[name] = display;
        _order.Add(name);
    }

    private string DefaultLanguage()
    {
        string system = Application.SystemLanguage;
        // The system's name for simplified Chinese is not a registered key, so it is mapped; an
        // unregistered system language also ends as Chinese.
        if (system == "ChineseSimplified")
        {
            system = "Chinese";
        }
        return languageName.ContainsKey(system) ? system : "Chinese";
    }

    /// <summary>
    /// The body is empty, but reaching it through Instance builds the manager and so loads the
    /// texts.
    /// </summary>
    public void init()
    {
    }

    public string getLocalizeString(string key) => textLanguage.TryGetValue(key, out string? text) ? text : "";

    public string getLocalizeStringFormat(string key, object value) => Format(key, value);

    public string getLocalizeStringFormat(string key, object value1, object value2) => Format(key, value1, value2);

    public string getLocalizeStringFormat(string key, object value1, object value2, object value3) => Format(key, value1, value2, value3);

    private string Format(string key, params object[] values)
    {
        if (!textLanguage.TryGetValue(key, out string? pattern))
        {
            return "";
        }
        // A pattern that asks for more values than it gets, such as {1} with one value, throws;
        // the raw pattern is then returned.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, values);
        }
        catch (FormatException)
        {
            Log.Error("wfn 文本格式错误: " + key);
            return pattern;
        }
    }

    public Sprite? getLocalizeSprite(string key)
    {
        if (spriteLanguage.TryGetValue(key, out Sprite? cached))
        {
            return cached;
        }
        Sprite? sprite = Resources.Load<Sprite>("Localization/Image/" + currentLan + "/" + key);
        // A null is cached too, so a missing picture is looked up once until the next switch.
        spriteLanguage[key] = sprite;
        return sprite;
    }

    public string getLanguageName() => languageName.TryGetValue(currentLan, out string? name) ? name : currentLan;

    public void changeLanguage()
    {
        string? first = null;
        string? chosen = null;
        bool seen = false;
        // Takes the name after the current one in registration order. When the current one is last
        // or not listed, chosen stays null and the first name is used.
        foreach (string name in _order)
        {
            first ??= name;
            if (seen)
            {
                chosen = name;
                break;
            }
            seen = name == currentLan;
        }
        setLanguage(chosen ?? first ?? "Chinese");
    }

    public void setLanguage(string lan)
    {
        PrefManager.setLocalization(lan);
        if (lan != currentLan)
        {
            currentLan = lan;
            // Must precede the event, because listeners read the new texts and sprites while it
            // runs.
            LoadLanguage();
            onLanguageChanged?.Invoke();
        }
    }

    private void LoadLanguage()
    {
        // Emptied before the load, so a language without a text asset gives empty strings, not the
        // previous language's texts.
        spriteLanguage.Clear();
        textLanguage.Clear();
        TextAsset? asset = Resources.Load<TextAsset>("Localization/Text/" + currentLan);
        if (asset is null)
        {
            return;
        }
        foreach ((string key, string value) in readTexts(asset.Text))
        {
            textLanguage[key] = value;
        }
    }

    /// <summary>The key-value lines of a texts file: key, bar, value (up to a second bar), "^" for a line break.</summary>
    internal static Dictionary<string, string> readTexts(string text)
    {
        var texts = new Dictionary<string, string>();
        foreach (string line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
        {
            if (line.Length == 0)
            {
                continue;
            }
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            if (bar < 0)
            {
                Log.Error("wfn 文本行缺少分隔符: " + line);
                continue;
            }
            string key = line[..bar];
            // Text after a second bar is dropped: "a|b^c|d" gives key "a" and the value "b", line
            // break, "c".
            int end = line.IndexOf('|', bar + 1);
            string value = (end < 0 ? line[(bar + 1)..] : line[(bar + 1)..end]).Replace('^', '\n');
            // On a duplicate key the first line wins and the later one is logged.
            if (!texts.TryAdd(key, value))
            {
                Log.Error("wfn 文本键重复: " + key);
            }
        }
        return texts;
    }
}
