using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Shows the current language's name and switches to the next language on a click.</summary>
public sealed class ButtonLanguage : ButtonBase
{
    public Text? language;

    protected override void Start() => ShowName();

    public override void OnClick()
    {
        LocalizationManager.Instance.changeLanguage();
        ShowName();
    }

    private void ShowName()
    {
        if (language is not null)
        {
            language.Value = LocalizationManager.Instance.getLanguageName();
        }
    }
}
