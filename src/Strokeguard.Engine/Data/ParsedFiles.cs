using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// Content files parsed once per process: every engine of the process (each level proof plays on a fresh one, a
/// test host per test) reads the same scenes and templates. A file changed on disk since it was parsed (its size or
/// time) is parsed again. The nodes handed out are shared: readers only.
/// </summary>
internal static class ParsedFiles
{
    private static readonly Dictionary<string, (long Length, DateTime Written, JsonNode Node)> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static JsonNode Get(string file, Func<string, JsonNode> parse)
    {
        var info = new FileInfo(file);
        // a file that is not there (or not a regular file) goes to the parser, which says why
        if (!info.Exists)
        {
            return parse(file);
        }
        (long length, DateTime written) = (info.Length, info.LastWriteTimeUtc);
        lock (Gate)
        {
            if (Cache.TryGetValue(info.FullName, out var hit) && hit.Length == length && hit.Written == written)
            {
                return hit.Node;
            }
        }
        JsonNode node = parse(file);
        // the nodes unfold from the text as they are first read: unfolded now, any thread may read them at once
        Unfold(node);
        lock (Gate)
        {
            Cache[info.FullName] = (length, written, node);
        }
        return node;
    }

    private static void Unfold(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> kv in o)
                {
                    if (kv.Value is not null)
                    {
                        Unfold(kv.Value);
                    }
                }
                break;
            case JsonArray a:
                foreach (JsonNode? n in a)
                {
                    if (n is not null)
                    {
                        Unfold(n);
                    }
                }
                break;
            case JsonValue v:
                _ = v.GetValueKind();
                break;
        }
    }
}
