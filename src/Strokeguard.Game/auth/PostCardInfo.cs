/*
 * Carries the fields that WebRequestUtil.PostShiming fills and PostJson encrypts; channel and
 * version keep their defaults.
 */
namespace Velkar;

/// <summary>The identity-check request, before encryption.</summary>
public sealed class PostCardInfo
{
    public string pkg = "";

    public string channel = "velkar";

    public int version = 1;

    public string idCard = "";

    public string name = "";
}
