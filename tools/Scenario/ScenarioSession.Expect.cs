/*
 * Decides whether an 'expect' step holds. Expect first tries the forms with a fixed keyword, then
 * a member check with an operator and a value, and last treats the words as a selection of which
 * at least one match must exist. Selections are counted by Count, which asks the device and ad
 * records before its own keywords. A false expectation throws ScenarioFailure through Check, while
 * badly worded steps throw FormatException; the runner turns both into a failed result.
 */
using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Sdk.Analytics;

namespace Strokeguard.Tools.Scenario;

public sealed partial class ScenarioSession
{
    // expect scene NAME | key KEY OP VALUE | dialogs == A,B | count SELECTION OP N | no SELECTION | SELECTION
    //        | OBJECT Component.member OP VALUE
    private void Expect(IReadOnlyList<string> w)
    {
        Need(w, 2);
        switch (w[1])
        {
            case "scene":
                Need(w, 3);
                Check(SceneManager.ActiveScene == w[2], $"the active scene is '{SceneManager.ActiveScene}'");
                return;
            case "key":
                Need(w, 5);
                ExpectKey(w[2], w[3], w[4]);
                return;
            case "dialogs":
            {
                Need(w, 4);
                string open = string.Join(',', OpenDialogs());
                // "none" stands for an empty list, as a step cannot easily spell an empty word;
                // otherwise the names must match in number and order, bottom dialog first.
                string want = w[3] == "none" ? "" : w[3];
                Check(w[2] == "==" ? open == want : open != want, $"the open dialogs are '{(open.Length == 0 ? "none" : open)}'");
                return;
            }
            case "count":
            {
                Need(w, 5);
                // Drops the two leading words and the closing operator and number: 'expect count
                // event S N >= 2' has 7 words, so 3 are taken and 'event S N' is counted.
                int n = Count([.. w.Skip(2).Take(w.Count - 4)]);
                Check(Values.Compare(n, w[^2], w[^1]), $"the count is {n}");
                return;
            }
            case "no":
            {
                Need(w, 3);
                int n = Count([.. w.Skip(2)]);
                Check(n == 0, $"found {n}");
                return;
            }
            case "bodies-in" or "colliders":
            {
                Need(w, 5);
                // Compared as one joined text, so order and repeats matter: a body listed twice
                // must be written twice.
                string shown = string.Join(',', w[1] == "colliders" ? Colliders(w[2]) : BodiesIn(w[2]));
                string want = w[4] == "none" ? "" : w[4];
                Check(Equality(w[3], shown == want), $"they are '{(shown.Length == 0 ? "none" : shown)}'");
                return;
            }
            case "cached-config":
            {
                Need(w, 4);
                string? cached = CachedConfig();
                // With nothing cached only "none" counts as equal, so '!= none' asks for any
                // cached configuration.
                bool eq = cached is null ? w[3] == "none" : cached == w[3];
                Check(Equality(w[2], eq), cached is null ? "no configuration is cached" : $"the cache holds '{cached}'");
                return;
            }
        }
        // An operator as the fourth word marks a member check. Without one, as in 'event SINK NAME
        // k=v' where that word is the event name, the words fall through to the selection count.
        if (w.Count >= 5 && Values.IsOp(w[3]))
        {
            if (Values.IsSelector(w[1]))
            {
                object? actual = Values.Read(Values.One(w[1]), w[2]);
                Check(Values.Compare(actual, w[3], w[4]), $"{w[2]} is {Values.Show(actual)}");
                return;
            }
            // A first word that names no record is not an error yet; Count below gets it and
            // rejects it if it is unknown there too.
            if (TryReadRecord(w[1], w[2], out object? record))
            {
                Check(Values.Compare(record, w[3], w[4]), $"{w[1]} {w[2]} is {Values.Show(record)}");
                return;
            }
        }
        int found = Count([.. w.Skip(1)]);
        Check(found > 0, "found none" + SameNamedEvents(w));
    }

    // for an event looked for with attributes: the attributes of the events of that name that were recorded
    private static string SameNamedEvents(IReadOnlyList<string> w)
    {
        // Five words means at least one attribute was asked for. Without attributes, "found none"
        // already says that no such event was recorded.
        if (w.Count < 5 || w[1] != "event")
        {
            return "";
        }
        string[] seen = [.. AnalyticsRecorder.Events.Where(e => e.Sink == w[2] && e.Name == w[3])
            .Select(e => string.Join(' ', e.Attributes.Select(kv => kv.Key + "=" + kv.Value)))];
        return seen.Length == 0 ? "" : $" ({w[3]} was recorded with: {string.Join(" | ", seen)})";
    }

    /// <summary>
    /// Refuses ordering operators such as '&gt;' with a FormatException, so a misworded step is not
    /// mistaken for a check that failed.
    /// </summary>
    private static bool Equality(string op, bool equal) => op switch
    {
        "==" => equal,
        "!=" => !equal,
        _ => throw new FormatException($"'{op}': this compares with == or != only"),
    };

    /// <summary>
    /// The text tells what was found instead. Callers build it before the call even when the check
    /// holds, so building it must work in both cases.
    /// </summary>
    private static void Check(bool holds, string otherwise)
    {
        if (!holds)
        {
            throw new ScenarioFailure(otherwise);
        }
    }

    private static void ExpectKey(string key, string op, string expected)
    {
        // A key that is not stored satisfies only '== none'; any other operator or value fails
        // here, before the snapshot is indexed by a key it lacks.
        if (!Settings.HasKey(key))
        {
            Check(expected == "none" && op == "==", $"the key '{key}' is not stored");
            return;
        }
        object? actual = Runtime.Current!.Settings.Snapshot()[key];
        Check(Values.Compare(actual, op, expected), $"'{key}' holds {Values.Show(actual)}");
    }

    // [active] name:X|tag:X|type:X  |  event SINK NAME [k=v ...]  |  log TEXT  |  dialog TYPE
    private int Count(IReadOnlyList<string> sel)
    {
        if (sel.Count == 0)
        {
            throw new FormatException("nothing to look for");
        }
        // Null means the word belongs to neither group of records. Zero is a real count and is
        // returned here, without going on to the keywords below.
        if ((CountRecords(sel) ?? CountAds(sel)) is int records)
        {
            return records;
        }
        switch (sel[0])
        {
            case "active":
                Need(sel, 2);
                if (sel.Count > 2)
                {
                    throw new FormatException("'active' takes one object selector");
                }
                return Values.Select(sel[1]).Count(o => o.ActiveInHierarchy);
            case "event":
            {
                Need(sel, 3);
                // Splits at the first '=' only: 'url=a=b' gives 'url' and 'a=b', 'k=' gives an
                // empty value, and 'k' alone gives one piece and is rejected.
                var wanted = sel.Skip(3).Select(kv => kv.Split('=', 2)).ToArray();
                if (wanted.Any(kv => kv.Length != 2))
                {
                    throw new FormatException("event attributes are key=value");
                }
                // Each wanted attribute must be present with exactly that text; further attributes
                // of the event are ignored, and with none wanted the sink and name decide.
                return AnalyticsRecorder.Events.Count(e => e.Sink == sel[1] && e.Name == sel[2]
                    && wanted.All(kv => e.Attributes.TryGetValue(kv[0], out string? v) && v == kv[1]));
            }
            case "log":
                Need(sel, 2);
                // Counts lines, not occurrences: a line holding the text twice counts once, and
                // case matters.
                return Log.Lines.Count(l => l.Contains(sel[1], StringComparison.Ordinal));
            case "dialog":
                Need(sel, 2);
                return OpenDialogs().Count(d => d == sel[1]);
            case "request":
                Need(sel, 2);
                return RequestsTo(sel[1]).Count;
            case "received":
                Need(sel, 2);
                return ReceivedAt(sel[1]).Count;
            default:
                if (!Values.IsSelector(sel[0]))
                {
                    throw new FormatException($"'{sel[0]}' is not something to look for (name:, tag:, type:, active, event, log, dialog, request, received, listener, publication, notification, pending-notification, notification-clear, pulse, body-in, collider, ad-call, ad-on-screen, banner-shown, native-shown)");
                }
                // Catches a member check that lacks its operator, such as 'name:X Component.member
                // 5', which would otherwise pass on the object's mere existence.
                if (sel.Count > 1)
                {
                    throw new FormatException($"'{string.Join(' ', sel)}': an object selection is one word (a member check needs an operator and a value)");
                }
                return Values.Select(sel[0]).Count();
        }
    }

    // Open dialogs from the bottom of the stack to the top.
    private static List<string> OpenDialogs()
    {
        // No controller yet means no open dialogs, so 'expect dialogs == none' holds before one
        // exists.
        DialogController? dc = DialogController.instance;
        if (dc is null)
        {
            return [];
        }
        // Destroyed dialogs can still be on the stack and are left out, so neither the list nor
        // the count includes them.
        return [.. dc.dialogs.Reverse().Where(d => d.IsAlive).Select(d => d.dialogType.ToString())];
    }
}
