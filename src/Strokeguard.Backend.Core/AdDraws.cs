/*
 * Rolls whether an ad load fills and puts together the creative it gets, mixing a random book
 * entry with the current settings. Both methods draw from one Random under one lock, because that
 * class is not thread-safe. With a seed, results repeat only if the calls come in the same order.
 */
namespace Strokeguard.Backend;

/// <summary>The ad server's dice: whether a load fills and which creative it gets.</summary>
internal sealed class AdDraws(int? seed)
{
    private readonly Random _random = seed is int s ? new Random(s) : new Random();
    private readonly Lock _gate = new();

    public bool Fills(double fillRate)
    {
        if (fillRate >= 1)
        {
            return true;
        }
        // The negated test also turns away NaN, for which both comparisons are false.
        if (!(fillRate > 0))
        {
            return false;
        }
        lock (_gate)
        {
            return _random.NextDouble() < fillRate;
        }
    }

    public AdServerEndpoint.AdCreative Creative(string? format, AdServerSettings settings)
    {
        AdCreatives.Book book;
        int pattern;
        lock (_gate)
        {
            book = AdCreatives.All[_random.Next(AdCreatives.All.Length)];
            pattern = _random.Next(1, 1_000_000);
        }
        double seconds = format switch
        {
            "rewarded" => settings.RewardedSeconds,
            "interstitial" => settings.InterstitialSeconds,
            _ => 0,
        };
        return new AdServerEndpoint.AdCreative(book.Id + "-" + pattern, book.Title, book.Body, book.Background, book.Foreground, book.Accent,
            book.Picture, pattern, Math.Max(0, seconds), settings.ShowFailsWithoutClose && format is "rewarded" or "interstitial");
    }
}
