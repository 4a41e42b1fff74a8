using System.Text.Json.Nodes;

namespace Strokeguard.Engine;

/// <summary>
/// Named sorting layers, back to front, from content/SortingLayers.json (a list of names; "Default" is first
/// when the file does not place it). Canvases and renderers compare their layer before their order.
/// </summary>
public static class SortingLayers
{
    private static List<string> _names = ["Default"];

    /// <summary>The layer names, back to front.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>Position of a layer from the back; an unknown name sorts with "Default".</summary>
    public static int IndexOf(string? name)
    {
        int i = name is null ? -1 : _names.IndexOf(name);
        return i >= 0 ? i : _names.IndexOf("Default");
    }

    internal static void Load(string file)
    {
        var names = new List<string>();
        if (File.Exists(file))
        {
            try
            {
                if (ContentStore.ParseFile(file) is JsonArray a)
                {
                    names.AddRange(a.Select(n => (string?)n).OfType<string>().Distinct());
                }
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
            {
                Log.Error($"Sorting layers could not be read: {e.Message}");
            }
        }
        if (!names.Contains("Default"))
        {
            names.Insert(0, "Default");
        }
        _names = names;
    }
}
