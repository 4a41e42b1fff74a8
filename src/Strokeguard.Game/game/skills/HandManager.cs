namespace Strokeguard.Game;

/// <summary>Unlocks each drawing skill once, at its level, and announces it when the remote switch is on.</summary>
public static class HandManager
{
    public const int hand_scale_unlock_level = 4;

    public const int hand_ice_unlock_level = 8;

    public const int hand_draw_unlock_level = 14;

    /// <summary>Unlocks the skill of the stored current level, if it has one and it is still locked.</summary>
    public static void checkHandUnlock(Action<HandType>? onUnlocked)
    {
        bool promote = RemoteConfig.Instance.is_promotion_skill == 1;
        switch (PrefManager.getCurrentLevel())
        {
            case hand_draw_unlock_level:
                if (PrefManager.isHandDrawUnlocked())
                {
                    return;
                }
                PrefManager.setHandDrawUnlock();
                // unlike the other two, the draw skill is reported only together with its announcement
                if (promote)
                {
                    ShowUnlockDialog(HandType.DRAW);
                    onUnlocked?.Invoke(HandType.DRAW);
                }
                break;
            case hand_ice_unlock_level:
                if (PrefManager.isHandIceUnlocked())
                {
                    return;
                }
                PrefManager.setHandIceUnlock();
                Announce(HandType.ICE, promote, onUnlocked);
                break;
            case hand_scale_unlock_level:
                if (PrefManager.isHandScaleUnlocked())
                {
                    return;
                }
                PrefManager.setHandScaleUnlock();
                Announce(HandType.SCALE, promote, onUnlocked);
                break;
        }
    }

    private static void Announce(HandType type, bool promote, Action<HandType>? onUnlocked)
    {
        if (promote)
        {
            ShowUnlockDialog(type);
        }
        onUnlocked?.Invoke(type);
    }

    private static void ShowUnlockDialog(HandType type)
    {
        DialogController? controller = DialogController.instance;
        if (controller?.GetDialog(DialogType.Unlock, "") is DialogUnlock dialog)
        {
            dialog.type = type;
            controller.ShowDialog(dialog, DialogShow.OVER_CURRENT);
        }
    }
}
