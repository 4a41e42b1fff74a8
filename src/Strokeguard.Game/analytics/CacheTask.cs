/*
 * Holds failed report codes as one comma-separated settings string and posts them again in a
 * coroutine that runs on the QuorvelTracking component. HttpUtil hands the outcome of a post to
 * onPostResult, which removes the code on success and adds it on failure. The stored string is the
 * only state: each change reads it, edits the list and writes it back.
 */
using System.Collections;
using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Keeps the codes of tracking reports that failed and sends them again until the endpoint takes them.</summary>
public sealed class CacheTask
{
    public const string CACHEKEY = PrefManager.KEY_TRACKING_CACHE_EVENT;

    private static CacheTask? instance;

    static CacheTask() => StaticState.Register(() => instance = null);

    public static CacheTask Instance => instance ??= new CacheTask();

    /// <summary>Seconds of real time between resend passes.</summary>
    public int checkTimeInterval = 300;

    public void onPostResult(int eventCode, bool success)
    {
        if (success)
        {
            Remove(eventCode);
        }
        else
        {
            Add(eventCode);
        }
    }

    /// <summary>
    /// Each call starts another endless loop; QuorvelTracking.init guards against a second start.
    /// </summary>
    public void startTask() => QuorvelTracking.Instance.StartCoroutine(Resend());

    private IEnumerator Resend()
    {
        while (true)
        {
            // Results arriving during the pass rewrite the stored list, so the pass works through
            // its own copy. A code that fails again simply stays stored for the next pass.
            var snapshot = new Queue<int>(Read());
            while (snapshot.Count > 0)
            {
                Quorvel.HttpUtil.Instance.doPostEvent(snapshot.Dequeue());
                // Spreads the posts out, one per frame.
                yield return null;
            }
            yield return new WaitForSecondsRealtime(checkTimeInterval);
        }
    }

    /// <summary>The cached codes, oldest first.</summary>
    public static List<int> Read()
    {
        string cache = Settings.GetString(CACHEKEY, "");
        var codes = new List<int>();
        if (cache.Length == 0)
        {
            // Splitting an empty string would yield one empty piece, which would be logged as
            // damaged.
            return codes;
        }
        foreach (string piece in cache.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
            {
                codes.Add(code);
            }
            else
            {
                // a damaged entry is dropped with the next change rather than stopping every resend
                Log.Error("wfn tracking cache entry is not a code: " + piece);
            }
        }
        return codes;
    }

    private static void Add(int code)
    {
        List<int> codes = Read();
        // A code is stored once however often it fails: with "0,25" stored, a failing 25 changes
        // nothing and a failing 6 gives "0,25,6".
        if (codes.Contains(code))
        {
            return;
        }
        codes.Add(code);
        Write(codes);
    }

    private static void Remove(int code)
    {
        List<int> codes = Read();
        // Most successes were never cached, so nothing is written for them.
        if (!codes.Remove(code))
        {
            return;
        }
        Write(codes);
    }

    private static void Write(List<int> codes) =>
        Settings.SetString(CACHEKEY, string.Join(",", codes.Select(c => c.ToString(CultureInfo.InvariantCulture))));
}
