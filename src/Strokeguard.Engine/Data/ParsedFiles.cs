using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// Content files parsed once per process: every engine of the process (each level proof plays on a fresh one, a
/// test host per test) reads the same scenes and templates. A file changed on disk since it was parsed (its size or
/// time) is parsed again. The nodes handed out are shared: readers only.
/// A process of one engine (the game) keeps none of them: a parsed tree is several times its text, each scene is
/// read only when it loads and each template once, so kept trees only grew with every level played; a file parsed
/// ahead of its load is kept until that load takes it.
/// </summary>
internal static class ParsedFiles
{
    private static readonly Dictionary<string, (long Length, DateTime Written, JsonNode Node)> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Whether parsed files stay for the process (true, the default: many engines read them), or are let go once read.</summary>
    public static bool KeepForProcess { get; set; } = true;

    /// <summary>Files held parsed.</summary>
    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Cache.Count;
            }
        }
    }

    /// <summary>Whether the file is held parsed.</summary>
    public static bool Holds(string file)
    {
        lock (Gate)
        {
            return Cache.ContainsKey(Path.GetFullPath(file));
        }
    }

    /// <summary>The file's nodes; <paramref name="ahead"/>: parsed for a load to come, which takes them.</summary>
    public static JsonNode Get(string file, Func<string, JsonNode> parse, bool ahead = false)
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
                if (!KeepForProcess && !ahead)
                {
                    Cache.Remove(info.FullName);
                }
                return hit.Node;
            }
        }
        JsonNode node = parse(file);
        // the nodes unfold from the text as they are first read: unfolded now, any thread may read them at once
        Unfold(node);
        if (KeepForProcess || ahead)
        {
            lock (Gate)
            {
                Cache[info.FullName] = (length, written, node);
            }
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
