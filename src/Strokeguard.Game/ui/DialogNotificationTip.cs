namespace Strokeguard.Game;

/// <summary>Asks the player to turn the daily reminder on (opened after the first free gift).</summary>
public sealed class DialogNotificationTip : Dialog
{
    public void onOk()
    {
        PrefManager.setNotificationEnable(true);
        LocalNotificationManager.Instance?.UpdateNoficication(true);
        Close();
    }
}
