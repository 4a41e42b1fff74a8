namespace Strokeguard.Game;

/// <summary>The body of every tracking report; its JSON keeps the fields in this order.</summary>
public sealed class RequestData
{
    public string bundle_id = "";
    public int event_type;
    public string imei = "";
    public string oaid = "";
    public string android_id = "";
    public string mac = "";
}
