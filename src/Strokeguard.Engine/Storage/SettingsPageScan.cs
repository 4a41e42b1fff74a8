using System.Buffers.Binary;
using System.Text;

namespace Strokeguard.Engine;

/// <summary>
/// The last way to read a damaged settings file: straight from its table pages, byte by byte, when SQLite itself
/// cannot open it (a wrecked first page holds the header and the schema). It reads the rows of the settings table
/// that lie whole in one page (key, kind, value, as the store writes them) and skips pages on the free list, so rows
/// deleted long ago do not come back.
/// </summary>
internal static class SettingsPageScan
{
    private const byte TableLeaf = 0x0D;
    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    /// <summary>Adds the rows found to <paramref name="rows"/>, keeping any key it already holds.</summary>
    public static void Into(byte[] file, Dictionary<string, (string Kind, object Value)> rows)
    {
        int pageSize = PageSize(file);
        int usable = pageSize - (HeaderIntact(file) ? file[20] : 0);
        int pages = file.Length / pageSize;
        HashSet<int> free = FreePages(file, pageSize, pages);
        for (int p = 1; p <= pages; p++)
        {
            if (!free.Contains(p))
            {
                ReadLeaf(file, (p - 1) * pageSize, p == 1 ? 100 : 0, pageSize, usable, rows);
            }
        }
    }

    private static bool HeaderIntact(byte[] f) => f.Length >= 100 && Encoding.ASCII.GetString(f, 0, 16) == "SQLite format 3\0";

    private static int PageSize(byte[] f)
    {
        if (HeaderIntact(f))
        {
            int size = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(16));
            size = size == 1 ? 65536 : size;
            if (size >= 512 && (size & (size - 1)) == 0)
            {
                return size;
            }
        }
        // the store's page size, which the header would have said
        return 4096;
    }

    private static HashSet<int> FreePages(byte[] f, int pageSize, int pages)
    {
        var free = new HashSet<int>();
        if (!HeaderIntact(f))
        {
            return free;
        }
        long trunk = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(32));
        while (trunk >= 1 && trunk <= pages && free.Add((int)trunk))
        {
            int at = (int)(trunk - 1) * pageSize;
            long leaves = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 4));
            for (int i = 0; i < leaves && 8 + (4 * i) + 4 <= pageSize; i++)
            {
                long leaf = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 8 + (4 * i)));
                if (leaf >= 1 && leaf <= pages)
                {
                    free.Add((int)leaf);
                }
            }
            trunk = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
        }
        return free;
    }

    private static void ReadLeaf(byte[] f, int page, int headerAt, int pageSize, int usable, Dictionary<string, (string, object)> rows)
    {
        int h = page + headerAt;
        if (f[h] != TableLeaf)
        {
            return;
        }
        int cells = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(h + 3));
        for (int i = 0; i < cells && h + 8 + (2 * i) + 2 <= page + pageSize; i++)
        {
            int at = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(h + 8 + (2 * i)));
            if (at < headerAt + 8 || at >= pageSize)
            {
                continue;
            }
            var cell = new Reader(f, page + at, page + pageSize);
            if (cell.Varint() is not { } length || cell.Varint() is null || length > usable - 35 || !cell.Has((int)length))
            {
                // a row spilling onto overflow pages is longer than any setting; a broken one is skipped
                continue;
            }
            if (Record(new Reader(f, cell.At, cell.At + (int)length)) is ({ } key, { } kind, { } value))
            {
                rows.TryAdd(key, (kind, value));
            }
        }
    }

    // a row as the store writes it: key text, kind text, a value of that kind
    private static (string?, string?, object?) Record(Reader r)
    {
        int start = r.At;
        if (r.Varint() is not { } headerSize || headerSize < 4 || !r.Has((int)headerSize - (r.At - start)))
        {
            return default;
        }
        var types = new List<long>(3);
        while (r.At < start + headerSize && types.Count < 4 && r.Varint() is { } t)
        {
            types.Add(t);
        }
        if (types.Count != 3 || r.At != start + headerSize)
        {
            return default;
        }
        try
        {
            if (r.Value(types[0]) is not string key || key.Length == 0 || r.Value(types[1]) is not string kind)
            {
                return default;
            }
            object? v = r.Value(types[2]);
            object? value = kind switch
            {
                "i" when v is long n && n is >= int.MinValue and <= int.MaxValue => (int)n,
                "f" when v is double d => (float)d,
                "f" when v is long n => (float)n,
                "s" when v is string s => s,
                "s" when v is null => "",
                _ => null,
            };
            return (key, kind, value);
        }
        catch (Exception e) when (e is DecoderFallbackException or ArgumentOutOfRangeException)
        {
            return default;
        }
    }

    private sealed class Reader(byte[] bytes, int at, int end)
    {
        public int At { get; private set; } = at;

        public bool Has(int n) => n >= 0 && At + n <= end;

        /// <summary>SQLite's variable-length integer: seven bits a byte, big end first, the ninth byte whole.</summary>
        public long? Varint()
        {
            long v = 0;
            for (int i = 0; i < 9; i++)
            {
                if (At >= end)
                {
                    return null;
                }
                byte b = bytes[At++];
                if (i == 8)
                {
                    return (v << 8) | b;
                }
                v = (v << 7) | (long)(b & 0x7F);
                if ((b & 0x80) == 0)
                {
                    return v;
                }
            }
            return v;
        }

        /// <summary>A column of the given serial type: null, an integer, a float, text; a blob or a cut value throws.</summary>
        public object? Value(long type)
        {
            int size = type switch
            {
                0 or 8 or 9 => 0,
                1 => 1,
                2 => 2,
                3 => 3,
                4 => 4,
                5 => 6,
                6 or 7 => 8,
                >= 13 when (type & 1) == 1 => (int)Math.Min((type - 13) / 2, int.MaxValue),
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
            if (!Has(size))
            {
                throw new ArgumentOutOfRangeException(nameof(type));
            }
            ReadOnlySpan<byte> s = bytes.AsSpan(At, size);
            At += size;
            return type switch
            {
                0 => null,
                8 => 0L,
                9 => 1L,
                7 => BinaryPrimitives.ReadDoubleBigEndian(s),
                >= 13 => Strict.GetString(s),
                _ => SignedBigEndian(s),
            };
        }

        private static long SignedBigEndian(ReadOnlySpan<byte> s)
        {
            long v = (sbyte)s[0];
            for (int i = 1; i < s.Length; i++)
            {
                v = (v << 8) | s[i];
            }
            return v;
        }
    }
}
