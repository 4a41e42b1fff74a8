using System.Globalization;

namespace Strokeguard.Desktop;

/// <summary>
/// Where the process's resident memory lies, by kind, from Linux's smaps: the software GL driver and the window
/// libraries, the .NET runtime with the code and type data it loaded, the managed heap, the C heap and other
/// anonymous memory (textures and buffers of the GL driver, its compiled shaders, the runtime's own tables), and the
/// other files mapped. For the bench, never asserted (it sorts the soak's game process with the same rules).
/// </summary>
internal static class ResidentMemory
{
    /// <summary>Resident kibibytes by kind.</summary>
    internal readonly record struct Kinds(long GlDriver, long Runtime, long ManagedHeap, long Anonymous, long OtherFiles)
    {
        public long Total => GlDriver + Runtime + ManagedHeap + Anonymous + OtherFiles;
    }

    // the GL driver, what it loads (the LLVM library compiles its shaders), its shader cache and the window's
    // shared image
    private static readonly string[] GlLibraries =
    [
        "libLLVM", "_dri.so", "libGL", "libglapi", "libX", "libxcb", "libxshmfence", "libdrm", "libz3", "libxml2", "libelf",
        "libsensors", "libedit", "libffi", "libpciaccess", "libgallium", "mesa_shader_cache", "SYSV",
    ];

    /// <summary>
    /// Sorts smaps' mappings: the runtime's double-mapped code and type data, its libraries and the assemblies count as
    /// runtime, and so does the program's own file (<paramref name="program"/>) when it is the native game, which holds
    /// the runtime and the compiled code; the managed heap's committed bytes are taken out of the anonymous memory they lie in.
    /// </summary>
    public static Kinds Classify(IEnumerable<string> smaps, long managedCommittedBytes, string? program = null)
    {
        long gl = 0, runtime = 0, anonymous = 0, files = 0;
        string? name = null;
        foreach (string line in smaps)
        {
            if (IsMappingHeader(line, out string? mapped))
            {
                name = mapped;
                continue;
            }
            if (name is null || !line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                continue;
            }
            long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            if (name.Length == 0 || name.StartsWith('['))
            {
                anonymous += kb;
            }
            else if (name.Contains("doublemapper", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal)
                || name.Contains("/dotnet/", StringComparison.Ordinal) || name == program)
            {
                runtime += kb;
            }
            else if (GlLibraries.Any(l => name.Contains(l, StringComparison.Ordinal)))
            {
                gl += kb;
            }
            else
            {
                files += kb;
            }
        }
        long managed = Math.Min(anonymous, Math.Max(0, managedCommittedBytes / 1024));
        return new Kinds(gl, runtime, managed, anonymous - managed, files);
    }

    // "7f00-7f10 r-xp 00000000 08:01 1234   /usr/lib/x.so": a mapping starts with its lower-case hex range (its fields
    // start with capitals); the name is what follows the fifth field, empty when anonymous
    private static bool IsMappingHeader(string line, out string? name)
    {
        name = null;
        if (line.Length == 0 || !char.IsAsciiHexDigitLower(line[0]) && !char.IsAsciiDigit(line[0]))
        {
            return false;
        }
        string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5 || !parts[0].Contains('-', StringComparison.Ordinal))
        {
            return false;
        }
        name = parts.Length == 6 ? parts[5].Trim() : "";
        return true;
    }
}
