namespace Velkar;

/// <summary>The region request, before encryption.</summary>
public sealed class PostIPInfo
{
    public string pkg = "";

    public string channel = "velkar";

    public int version = 1;
}
