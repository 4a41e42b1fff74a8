/*
 * Pairs a fixed code, which callers can compare, with a free text for people; ToString joins the
 * two, as in "no_fill: no fill".
 */
namespace Strokeguard.Sdk.Ads;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string Code, string Message)
{
    public const string NoFill = "no_fill";
    public const string NetworkError = "network_error";
    public const string ServerError = "server_error";
    public const string NotInitialized = "not_initialized";
    public const string Unauthorized = "unauthorized";
    public const string NotReady = "not_ready";
    public const string ShowFailed = "show_failed";

    public override string ToString() => Code + ": " + Message;
}
