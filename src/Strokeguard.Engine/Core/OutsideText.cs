using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Strokeguard.Engine;

/// <summary>
/// Text that came from outside (a server's answer, a platform error about a connection, an address) made fit for the
/// log: no server addresses, no control characters that could forge lines or move the terminal, and a sane length.
/// </summary>
public static partial class OutsideText
{
    /// <summary>Longest piece of outside text a log line carries.</summary>
    public const int MaxLength = 200;

    /// <summary>What an address is replaced with.</summary>
    public const string Server = "(server)";

    /// <summary>Control and format characters shown as escapes, then cut to <paramref name="maxLength"/>.</summary>
    public static string Clean(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }
        if (i < text.Length)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} chars)");
        }
        return sb.ToString();
    }

    /// <summary>Every address in the text (URLs, IP addresses, host names, host:port) replaced by "(server)".</summary>
    public static string WithoutAddresses(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Addresses().Replace(text, Server);

    /// <summary>A platform error about a request, as it may be logged.</summary>
    public static string Error(string? text) => Clean(WithoutAddresses(text));

    [GeneratedRegex(
        @"[a-zA-Z][a-zA-Z0-9+.\-]*://[^\s""'<>()\[\]]*(\[[^\]]*\][^\s""'<>()]*)?"   // URLs
        + @"|\[[0-9a-fA-F:.%a-zA-Z]*:[0-9a-fA-F:.%a-zA-Z]*\](:\d{1,5})?"             // [IPv6]:port
        + @"|(?<![\w:])(?:[0-9a-fA-F]{0,4}:){2,7}[0-9a-fA-F]{0,4}(?![\w:])"          // bare IPv6
        + @"|\b\d{1,3}(?:\.\d{1,3}){3}(:\d{1,5})?\b"                                 // IPv4
        + @"|\b(?:[a-zA-Z0-9](?:[a-zA-Z0-9\-]{0,61}[a-zA-Z0-9])?\.)+[a-zA-Z][a-zA-Z0-9\-]{1,62}\b(:\d{1,5})?" // host names
        + @"|\b[a-zA-Z0-9][a-zA-Z0-9\-]*:\d{1,5}\b",                                // host:port
        RegexOptions.CultureInvariant)]
    private static partial Regex Addresses();
}
