/*
 * Shows the sprite the localization manager finds for the key, set on Awake and again at each
 * language change until the object is destroyed.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Keeps its picture in the current language, at the picture's own size.</summary>
public sealed class LocalizationImage : Component
{
    public string key = "";

    protected override void Awake()
    {
        LocalizationManager.Instance.onLanguageChanged += setLocalizeImage;
        setLocalizeImage();
    }

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= setLocalizeImage;

    public void setLocalizeImage()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = LocalizationManager.Instance.getLocalizeSprite(key);
            // Comes after the sprite is set, so the size is the new picture's.
            image.SetNativeSize();
        }
    }
}
