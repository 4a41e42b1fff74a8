namespace Strokeguard.Game;

/// <summary>The envelope of every cloud market answer.</summary>
public class BaseResponse
{
    public int code;
    public string msg = "";
}
