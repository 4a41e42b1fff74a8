namespace Strokeguard.Game;

/// <summary>Kinds of dialog; the value is the index of the kind's template in <see cref="DialogController.baseDialogs"/>.</summary>
public enum DialogType
{
    UpgradeClient = 0,
    Win = 2,
    Fail = 3,
    Unlock = 4,
    Skin = 5,
    DebugWindow = 6,
    Bonus = 7,
    Loading = 8,
    notificationTip = 9,
    setting = 10,
    unlockMan = 12,
    unlockMan2 = 13,
}
