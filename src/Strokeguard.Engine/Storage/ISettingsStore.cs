namespace Strokeguard.Engine;

/// <summary>Stored key-value settings: integers, floats and strings by key, each read with a default.</summary>
public interface ISettingsStore
{
    /// <summary>An integer, or the default when absent or of another kind.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>A float, or the default.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>A string, or the default.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer (durably).</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float (durably).</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string (durably).</summary>
    void SetString(string key, string value);

    /// <summary>Whether a key is stored.</summary>
    bool HasKey(string key);

    /// <summary>Removes a key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Every stored key with its value, for tests and tools.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>Settings kept in memory only.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = [];

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _values[key] = value;

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => _values[key] = value;

    /// <inheritdoc/>
    public void SetString(string key, string value) => _values[key] = value ?? "";

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => _values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    /// <inheritdoc/>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
}

/// <summary>The running engine's stored settings.</summary>
public static class Settings
{
    private static ISettingsStore Store => Runtime.Current?.Settings ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>An integer, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>A float, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>A string, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Whether a key is stored.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes a key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
