using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The developer's window, behind ten taps on the level's hidden corner: jump to a typed level (counted from 1), and
/// show or hide the three skill objects of the level screen's "handGroup". Each label names what a click will do.
/// </summary>
public sealed class DialogDebug : Dialog
{
    public InputField? inputField;

    public Text? moveStatus;

    public Text? scaleStatus;

    public Text? iceStatus;

    private GameObject? moveObj;

    private GameObject? scaleObj;

    private GameObject? iceObj;

    protected override void Start()
    {
        base.Start();
        GameObject? group = GameObject.Find("handGroup");
        if (group is null)
        {
            Log.Error("wfn debug: no handGroup in this scene");
        }
        else
        {
            IReadOnlyList<Transform> skills = group.Transform.Children;
            moveObj = skills.Count > 0 ? skills[0].GameObject : null;
            scaleObj = skills.Count > 1 ? skills[1].GameObject : null;
            iceObj = skills.Count > 2 ? skills[2].GameObject : null;
        }
        Refresh(moveStatus, moveObj);
        Refresh(scaleStatus, scaleObj);
        Refresh(iceStatus, iceObj);
    }

    public void goToLevel()
    {
        if (inputField is null || !int.TryParse(inputField.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            return;
        }
        PrefManager.setCurrentLevel(level - 1);
        LevelManager.Instance.goToCurrentLevel(false);
    }

    public void clickMove() => Flip(moveStatus, moveObj);

    public void clickScale() => Flip(scaleStatus, scaleObj);

    public void clickIce() => Flip(iceStatus, iceObj);

    private static void Flip(Text? label, GameObject? skill)
    {
        if (skill is null)
        {
            return;
        }
        skill.SetActive(!skill.ActiveSelf);
        Refresh(label, skill);
    }

    private static void Refresh(Text? label, GameObject? skill)
    {
        if (label is not null)
        {
            label.Value = skill is not null && skill.ActiveSelf ? "隐藏" : "显示";
        }
    }
}
