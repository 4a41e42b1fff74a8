/*
 * Walks the folder tree, decodes each file with a listed extension and collects distinct
 * codepoints in a set, which is returned in rising order.
 */
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Ui;

/// <summary>Every non-ASCII character in the text files under content/, so the glyph cache starts with them.</summary>
internal static class ContentCharacters
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".scene", ".prefab", ".csv", ".xml"];
    /// <summary>
    /// Caps the distinct codepoints; once it is reached, later files add nothing.
    /// </summary>
    private const int Most = 8000;

    public static IReadOnlyList<int> Scan(string contentRoot)
    {
        var found = new HashSet<int>();
        if (!Directory.Exists(contentRoot))
        {
            return [];
        }
        foreach (string file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            if (!TextExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
            {
                continue;
            }
            string text;
            try
            {
                // A file that fails with an IOException is skipped and the scan goes on.
                text = SafeFile.ReadAllText(file, ContentStore.MaxDataFileBytes);
            }
            catch (IOException)
            {
                continue;
            }
            for (int i = 0; i < text.Length && found.Count < Most; i++)
            {
                int cp = text.ConvertToUtf32OrReplacement(ref i);
                // U+FFFD also stands for lone surrogates. The Min stops the cast from cutting a
                // high codepoint down to a control character, as 0x10085 would become 0x0085.
                if (cp > 127 && cp != 0xFFFD && !char.IsControl((char)Math.Min(cp, 0xFFFF)))
                {
                    found.Add(cp);
                }
            }
        }
        return [.. found.Order()];
    }
}
