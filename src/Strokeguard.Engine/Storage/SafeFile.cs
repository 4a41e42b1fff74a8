using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Strokeguard.Engine;

/// <summary>
/// Reads of the game's own files that a hostile disk cannot hang or flood: the path must name a regular file (a FIFO
/// would block the start for ever, a device like /dev/zero never ends) no larger than the caller's limit. A missing
/// file throws <see cref="FileNotFoundException"/>; anything else wrong an <see cref="IOException"/> saying what.
/// </summary>
public static class SafeFile
{
    /// <summary>A small settings or secret file: 1 MiB.</summary>
    public const long SmallFile = 1L << 20;

    /// <summary>The whole file as UTF-8 text.</summary>
    public static string ReadAllText(string path, long maxBytes) =>
        new System.Text.UTF8Encoding(false).GetString(ReadAllBytes(path, maxBytes)).TrimStart('\uFEFF');

    /// <summary>The whole file.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        using FileStream stream = OpenRead(path, maxBytes);
        // read straight into an array of the checked size: a growing copy of a font or a sound leaves several times
        // its size behind as large-object garbage
        long size = stream.Length;
        byte[] whole = new byte[size];
        int at = 0, n;
        while (at < whole.Length && (n = stream.Read(whole, at, whole.Length - at)) > 0)
        {
            at += n;
        }
        int more = at == whole.Length ? stream.ReadByte() : -1;
        if (at == whole.Length && more < 0)
        {
            return whole;
        }
        // the file changed size while being read: keep what it holds now, still never past the limit
        var kept = new MemoryStream();
        kept.Write(whole, 0, at);
        if (more >= 0)
        {
            kept.WriteByte((byte)more);
        }
        if (kept.Length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }
        byte[] buffer = new byte[16 * 1024];
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (kept.Length + n > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    /// <summary>Throws unless <paramref name="path"/> is missing or a regular file (for files another library opens, a database).</summary>
    public static void CheckRegularOrMissing(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path))
            {
                throw NotRegular(path);
            }
            return;
        }
        // stat, not open: opening a FIFO would block
        if (Syscall.stat(path, out Stat st) != 0)
        {
            Errno e = Stdlib.GetLastError();
            if (e is Errno.ENOENT)
            {
                return;
            }
            throw new IOException($"'{path}' cannot be examined: {Stdlib.strerror(e)}");
        }
        if ((st.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            throw NotRegular(path);
        }
    }

    /// <summary>The file opened for reading, once it is known to be a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path))
            {
                throw NotRegular(path);
            }
            if (!info.Exists)
            {
                throw new FileNotFoundException($"'{path}' does not exist", path);
            }
            if (info.Length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        // opened without blocking, then checked on the open file itself, so nothing can be swapped in between
        int fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | OpenFlags.O_NOCTTY);
        if (fd < 0)
        {
            throw OpenFailure(path, Stdlib.GetLastError());
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Syscall.fstat(fd, out Stat st) != 0)
            {
                throw new IOException($"'{path}' cannot be examined: {Stdlib.strerror(Stdlib.GetLastError())}");
            }
            if ((st.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
            {
                throw NotRegular(path);
            }
            if (st.st_size > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception OpenFailure(string path, Errno e) => e switch
    {
        Errno.ENOENT => new FileNotFoundException($"'{path}' does not exist", path),
        Errno.ENOTDIR => new DirectoryNotFoundException($"a folder on the way to '{path}' is not a folder"),
        Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"'{path}' may not be read"),
        Errno.EISDIR => NotRegular(path),
        _ => new IOException($"'{path}' cannot be opened: {Stdlib.strerror(e)}"),
    };

    private static IOException NotRegular(string path) => new($"'{path}' is not a regular file");

    private static IOException TooLarge(string path, long maxBytes) => new($"'{path}' is larger than the limit of {maxBytes} bytes");
}
