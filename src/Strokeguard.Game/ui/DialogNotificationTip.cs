namespace Strokeguard.Game;

/// <summary>Asks the player to turn the daily reminder on (opened after the first free gift).</summary>
public sealed class DialogNotificationTip : Dialog
{
    public void onOk()
    {
        // the reminder itself is scheduled by the notification manager once it exists; the switch is stored here
        PrefManager.setNotificationEnable(true);
        Close();
    }
}
