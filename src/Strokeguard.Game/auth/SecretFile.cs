using System.Text;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Secrets the desktop makes for its in-process services, kept in the data folder and readable by the owner only.</summary>
public static class SecretFile
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="file"/>; false (with a log line naming only the kind of fault) when it cannot.</summary>
    public static bool WriteOwnerOnly(string file, string text)
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            // written beside and moved over: whatever stood in its place (a FIFO would block the write) is replaced
            string temp = file + ".tmp";
            File.Delete(temp);
            using (var w = new StreamWriter(temp, Encoding.UTF8, options))
            {
                w.Write(text);
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("wfn a secret could not be kept in the data folder (" + Path.GetFileName(file) + "): " + e.GetType().Name);
            return false;
        }
    }
}
