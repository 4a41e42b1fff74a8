using System.Globalization;

namespace Strokeguard.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in it, held for the life of the process (the
/// system drops it when the process ends, even by kill -9). Two games on one folder would overwrite each other's
/// progress and caches.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock, or throws <see cref="DataFolderInUseException"/> at once when another process holds it
    /// (no waiting), or an <see cref="IOException"/> when the lock file cannot be made.
    /// </summary>
    public static DataFolderLock Acquire(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        SafeFile.CheckRegularOrMissing(path);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive, non-blocking lock here, on every platform
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            throw new DataFolderInUseException(dataDirectory, HolderOf(path), e);
        }
        try
        {
            // who holds it, for the message another start gives
            file.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush(flushToDisk: false);
        }
        catch (IOException)
        {
            // the lock holds without the note
        }
        return new DataFolderLock(file, path);
    }

    private static int? HolderOf(string path)
    {
        try
        {
            return int.TryParse(SafeFile.ReadAllText(path, 64).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose() => _file.Dispose();
}

/// <summary>Another process runs the game on the same data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    /// <summary>The folder <paramref name="dataDirectory"/> is locked by process <paramref name="holder"/> (when known).</summary>
    public DataFolderInUseException(string dataDirectory, int? holder, Exception inner)
        : base($"another game (process {(holder is { } p ? p.ToString(CultureInfo.InvariantCulture) : "unknown")}) is already running on the data folder '{dataDirectory}'", inner)
    {
        DataDirectory = dataDirectory;
        Holder = holder;
    }

    /// <summary>The data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>The process id written by the holder, when it could be read.</summary>
    public int? Holder { get; }
}
