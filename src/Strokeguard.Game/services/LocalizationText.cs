/*
 * Shows the text the localization manager holds for the key, set on Awake and at each language
 * change until the object is destroyed; an unknown key empties the label.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Keeps its label in the current language.</summary>
public sealed class LocalizationText : Component
{
    public string key = "";

    protected override void Awake()
    {
        LocalizationManager.Instance.onLanguageChanged += setLocalizeText;
        setLocalizeText();
    }

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= setLocalizeText;

    public void setLocalizeText()
    {
        if (GetComponent<Text>() is { } label)
        {
            label.Value = LocalizationManager.Instance.getLocalizeString(key);
        }
    }
}
