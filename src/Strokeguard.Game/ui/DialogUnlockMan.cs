using Strokeguard.Engine;
using Timer = Strokeguard.Engine.Timer;

namespace Strokeguard.Game;

/// <summary>
/// Offers the progress character whose bar just filled. For now it only shows the character and, after two
/// seconds, its close button; the video claim comes with the character dialogs.
/// </summary>
public sealed class DialogUnlockMan : Dialog
{
    public const string videoPrefix = "winUnlockMan";

    public Image? shortcut;

    public GameObject? closeBtn2;

    public string manID = "";

    protected override void Start()
    {
        base.Start();
        if (shortcut is not null && manID.Length > 0)
        {
            shortcut.Sprite = Resources.Load<Sprite>("ManUI/" + manID);
        }
        Timer.Register(2f, () => closeBtn2?.SetActive(true), owner: this);
    }
}
