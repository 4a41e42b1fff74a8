using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>Thrown for a resource name that would lead outside the content folder.</summary>
public sealed class ContentPathException(string message) : Exception(message);

/// <summary>Parsed scene file.</summary>
public sealed record SceneData(string Name, SceneSettings Settings, JsonArray Objects, string Source);

/// <summary>
/// Everything loaded by name from content/: scenes from Scenes/NAME.scene, resources from Resources/PATH with
/// the extension of their kind (.prefab templates, .txt/.json texts, .png pictures, .wav/.ogg sounds).
/// Names are confined to the folder: absolute paths, "..", backslashes and control characters are refused.
/// </summary>
public sealed class ContentStore
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // what a resource path may name besides templates: its file extensions, first found wins, and how it is read
    private static readonly Dictionary<Type, (string[] Extensions, Func<string, string, object> Read)> AssetKinds = new()
    {
        [typeof(TextAsset)] = ([".txt", ".json", ".csv"], static (path, file) => new TextAsset(path, SafeFile.ReadAllText(file, MaxDataFileBytes))),
        [typeof(Sprite)] = ([".png"], static (path, file) => ReadSprite(path, file)),
        [typeof(AudioClip)] = ([".wav", ".ogg"], static (path, file) =>
            new AudioClip(path, file, file.EndsWith(".wav", StringComparison.Ordinal) ? AudioClip.ReadWavLength(file) : 0f)),
    };

    private readonly Dictionary<string, GameObject> _templates = [];
    private readonly Dictionary<string, object?> _assets = [];

    /// <summary>Templates built and kept (each is built once per engine).</summary>
    internal int TemplateCount => _templates.Count;

    /// <summary>Texts, pictures and sounds kept.</summary>
    internal int AssetCount => _assets.Count;

    /// <summary>A store over a content folder.</summary>
    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        ResourcesRoot = Path.Combine(Root, "Resources");
        ScenesRoot = Path.Combine(Root, "Scenes");
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Its Resources folder.</summary>
    public string ResourcesRoot { get; }

    /// <summary>Its Scenes folder.</summary>
    public string ScenesRoot { get; }

    /// <summary>Finds content/ by walking up from a folder (the build output or the working folder).</summary>
    public static string? FindContentRoot(params string[] starts)
    {
        string? env = Environment.GetEnvironmentVariable("STROKEGUARD_CONTENT");
        if (!string.IsNullOrEmpty(env) && LooksLikeContent(env))
        {
            return Path.GetFullPath(env);
        }
        foreach (string start in starts)
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string c = Path.Combine(d.FullName, "content");
                if (LooksLikeContent(c))
                {
                    return c;
                }
            }
        }
        return null;
    }

    // git keeps no empty folders, so any one of the known entries marks the content folder
    private static bool LooksLikeContent(string dir) =>
        Directory.Exists(Path.Combine(dir, "Scenes")) || Directory.Exists(Path.Combine(dir, "Resources"))
        || File.Exists(Path.Combine(dir, "Layers.json"));

    /// <summary>The full path of a resource name with an extension, inside content/ or refused.</summary>
    public string Resolve(string baseFolder, string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\', StringComparison.Ordinal) || name.Any(char.IsControl)
            || Path.IsPathRooted(name) || name.Split('/').Any(s => s is ".." or "." or ""))
        {
            throw new ContentPathException($"resource name '{Printable(name)}' is not allowed: names are relative paths inside content/");
        }
        string full = Path.GetFullPath(Path.Combine(baseFolder, name + extension));
        string root = baseFolder.EndsWith(Path.DirectorySeparatorChar) ? baseFolder : baseFolder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ContentPathException($"resource name '{Printable(name)}' leads outside content/");
        }
        return full;
    }

    private static string Printable(string? s) => s is null ? "" : new string([.. s.Select(c => char.IsControl(c) ? '?' : c)]);

    /// <summary>Whether a scene of that name exists.</summary>
    public bool SceneExists(string name)
    {
        try
        {
            return File.Exists(Resolve(ScenesRoot, name, ".scene"));
        }
        catch (ContentPathException)
        {
            return false;
        }
    }

    /// <summary>Reads and parses a scene file.</summary>
    public SceneData LoadScene(string name)
    {
        string file = Resolve(ScenesRoot, name, ".scene");
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"no scene '{name}' in content/Scenes");
        }
        if (ParseFile(file) is not JsonObject root)
        {
            throw new InvalidDataException($"{file}: a scene is one object with \"objects\" (and optional \"settings\")");
        }
        if (root.Select(kv => kv.Key).FirstOrDefault(k => k is not ("settings" or "objects")) is { } unknown)
        {
            throw new InvalidDataException($"{file}: a scene has \"settings\" and \"objects\", not \"{unknown}\"");
        }
        var settings = new SceneSettings();
        switch (root["settings"])
        {
            case JsonObject s:
                FieldSetter.ApplyProperties(settings, s, file);
                break;
            case JsonNode other:
                throw new InvalidDataException($"{file}: \"settings\" must be an object, not {other.GetValueKind()}");
        }
        JsonArray objects = root["objects"] switch
        {
            null => [],
            JsonArray list => list,
            JsonNode other => throw new InvalidDataException($"{file}: \"objects\" must be a list, not {other.GetValueKind()}"),
        };
        return new SceneData(name, settings, objects, file);
    }

    /// <summary>Builds a scene asleep and drops it; throws with the file and the reason when any of it is wrong.</summary>
    public void CheckScene(Runtime runtime, string name)
    {
        SceneData data = LoadScene(name);
        ObjectBuilder.Build(runtime, data.Objects, parent: null, isTemplate: true, data.Source);
    }

    /// <summary>Largest scene, template or text file read: the biggest shipped one is a small fraction of it.</summary>
    public const long MaxDataFileBytes = 16L << 20;

    /// <summary>Largest picture or sound file read.</summary>
    public const long MaxMediaFileBytes = 64L << 20;

    /// <summary>
    /// A JSON file with comments and trailing commas, parsed once per process while it stays as it is: the nodes are
    /// shared, so read them and never change them.
    /// </summary>
    public static JsonNode ParseFile(string file) => ParsedFiles.Get(file, Parse);

    /// <summary>
    /// Whether parsed files stay for the whole process (the default: tests and the level checker run many engines
    /// over the same files), or each is let go once read (a game of one engine keeps what it built, not the trees).
    /// </summary>
    public static bool KeepParsedFiles
    {
        get => ParsedFiles.KeepForProcess;
        set => ParsedFiles.KeepForProcess = value;
    }

    /// <summary>
    /// Parses a file on a worker, ahead of the load that needs it (which then finds it parsed); a file that cannot be
    /// read or parsed is left to that load, which reports it.
    /// </summary>
    public static Task ParseAhead(string file) => Task.Run(() =>
    {
        try
        {
            _ = ParsedFiles.Get(file, Parse, ahead: true);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
        }
    });

    private static JsonNode Parse(string file)
    {
        try
        {
            return JsonNode.Parse(SafeFile.ReadAllText(file, MaxDataFileBytes), documentOptions: JsonOptions)
                ?? throw new InvalidDataException($"{file}: empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>The message of a load failure; a fault that is not about the data also names its type.</summary>
    internal static string Describe(Exception e) => e switch
    {
        TargetInvocationException { InnerException: { } inner } => Describe(inner),
        ContentPathException or InvalidDataException or FileNotFoundException or FormatException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    /// <summary>A template by resource path (cached), or null when missing, broken or refused (logged).</summary>
    public GameObject? LoadTemplate(Runtime runtime, string path)
    {
        try
        {
            return LoadTemplateOrThrow(runtime, path);
        }
        catch (Exception e)
        {
            Log.Error($"Resource template '{Printable(path)}' could not be loaded: {Describe(e)}");
            return null;
        }
    }

    /// <summary>A template by resource path (cached); throws with the file and the reason when it cannot be had.</summary>
    public GameObject LoadTemplateOrThrow(Runtime runtime, string path)
    {
        if (path is null)
        {
            throw new InvalidDataException("a template path is null");
        }
        if (_templates.TryGetValue(path, out GameObject? t))
        {
            return t ?? throw new InvalidDataException($"template '{Printable(path)}' includes itself");
        }
        string file = Resolve(ResourcesRoot, path, ".prefab");
        if (!File.Exists(file))
        {
            throw new InvalidDataException($"template '{path}' not found in content/Resources");
        }
        JsonNode node = ParseFile(file);
        if (node is not JsonObject obj)
        {
            throw new InvalidDataException($"{file}: a template is one object");
        }
        // a placeholder while it builds catches templates that include themselves
        _templates[path] = null!;
        try
        {
            t = ObjectBuilder.Build(runtime, [obj], parent: null, isTemplate: true, file)[0];
        }
        catch (Exception e)
        {
            _templates.Remove(path);
            throw new InvalidDataException(e is InvalidDataException or ContentPathException ? e.Message : $"{file}: {Describe(e)}", e);
        }
        _templates[path] = t;
        return t;
    }

    /// <summary>A text, picture or sound by resource path, or null when missing or refused (logged).</summary>
    public T? LoadAsset<T>(string path)
        where T : class
    {
        if (path is null)
        {
            Log.Error($"Resource path ({typeof(T).Name}) is null");
            return null;
        }
        string key = typeof(T).Name + ":" + path;
        if (_assets.TryGetValue(key, out object? cached))
        {
            return cached as T;
        }
        if (!AssetKinds.TryGetValue(typeof(T), out (string[] Extensions, Func<string, string, object> Read) kind))
        {
            Log.Error($"Resource '{Printable(path)}': resources of type {typeof(T).Name} are not loaded by path");
            return null;
        }
        object? result = null;
        try
        {
            string? file = FirstExisting(path, kind.Extensions);
            result = file is null ? null : kind.Read(path, file);
            if (result is null)
            {
                Log.Error($"Resource '{path}' ({typeof(T).Name}) not found");
            }
        }
        catch (Exception e)
        {
            Log.Error($"Resource '{Printable(path)}' could not be loaded: {Describe(e)}");
        }
        _assets[key] = result;
        return result as T;
    }

    private static Sprite ReadSprite(string path, string file)
    {
        (int w, int h) = Sprite.ReadPngSize(file);
        return new Sprite(path, file, w, h);
    }

    private string? FirstExisting(string path, params string[] extensions)
    {
        foreach (string ext in extensions)
        {
            string f = Resolve(ResourcesRoot, path, ext);
            if (File.Exists(f))
            {
                return f;
            }
        }
        return null;
    }
}

/// <summary>Loads resources by path from the running engine's content folder.</summary>
public static class Resources
{
    /// <summary>A template, text, picture or sound; null when missing or refused (the reason is logged).</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        Runtime r = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
        if (typeof(T) == typeof(GameObject))
        {
            return r.Content.LoadTemplate(r, path) as T;
        }
        return r.Content.LoadAsset<T>(path);
    }
}
