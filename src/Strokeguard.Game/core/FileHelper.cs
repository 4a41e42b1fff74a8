using System.Text;
using Strokeguard.Engine;

namespace Strokeguard.Game;

public static class FileHelper
{
    /// <summary>The file's text; none when it is missing, not a regular file, larger than <paramref name="maxBytes"/> or unreadable.</summary>
    public static string? readAllText(string filePath, long maxBytes = SafeFile.SmallFile)
    {
        try
        {
            return File.Exists(filePath) ? SafeFile.ReadAllText(filePath, maxBytes) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable counts as missing: the caller falls back to its defaults
            Log.Error("FileRead:" + e.Message + "    " + filePath);
            return null;
        }
    }

    public static void WriteAllText(string filePath, string content)
    {
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // written beside and moved over, so a crash mid-write never leaves half a file
            string temp = filePath + ".tmp";
            File.WriteAllText(temp, content, new UTF8Encoding(false));
            File.Move(temp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // the content may be a server's answer: shown escaped and cut short, never whole
            Log.Error("FileWrite:" + e.Message + "    " + filePath + "   " + OutsideText.Clean(content));
        }
    }
}
