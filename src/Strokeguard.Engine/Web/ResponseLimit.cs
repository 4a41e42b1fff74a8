namespace Strokeguard.Engine;

/// <summary>
/// Response size limits and the one bounded read every client of the game uses: a server that sends without end, or
/// a document far larger than any real one, fails the request instead of filling memory.
/// </summary>
public static class ResponseLimit
{
    /// <summary>A JSON document or a short answer (configuration, tracking, identity checks, cloud look-ups): 1 MiB.</summary>
    public const long Document = 1L << 20;

    /// <summary>
    /// Reads the whole body, failing with <see cref="ResponseTooLargeException"/> as soon as it passes
    /// <paramref name="maxBytes"/> (a stated Content-Length over the limit fails before anything is read).
    /// </summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (content.Headers.ContentLength is long stated && stated > maxBytes)
        {
            throw new ResponseTooLargeException(maxBytes);
        }
        Stream body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            using var kept = new MemoryStream();
            byte[] buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + n > maxBytes)
                {
                    throw new ResponseTooLargeException(maxBytes);
                }
                kept.Write(buffer, 0, n);
            }
            return kept.ToArray();
        }
    }

    /// <summary>The body as text (UTF-8 unless the answer names another character set), bounded as <see cref="ReadAsync"/>.</summary>
    public static async Task<string> ReadTextAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        byte[] bytes = await ReadAsync(content, maxBytes, cancel).ConfigureAwait(false);
        System.Text.Encoding encoding = System.Text.Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // an unknown character set reads as UTF-8
            }
        }
        return encoding.GetString(bytes);
    }
}

/// <summary>An answer larger than the client's limit; the request fails and nothing of it is kept.</summary>
public sealed class ResponseTooLargeException : IOException
{
    /// <summary>Over <paramref name="limit"/> bytes.</summary>
    public ResponseTooLargeException(long limit)
        : base($"the answer is larger than the limit of {limit} bytes") => Limit = limit;

    /// <summary>The limit that was passed.</summary>
    public long Limit { get; }
}
