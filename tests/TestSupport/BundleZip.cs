using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.TestSupport;

/// <summary>
/// A bundle's zip entries taken apart and put back together, the way someone who alters a bundle
/// would: every rewritten entry gets a correct zip checksum, so only the signature can tell.
/// </summary>
public static class BundleZip
{
    /// <summary>The entries in file order: name and uncompressed bytes.</summary>
    public static List<(string Name, byte[] Bytes)> Read(byte[] bundle)
    {
        using var archive = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
        var entries = new List<(string, byte[])>();
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            using var bytes = new MemoryStream();
            using (Stream stream = entry.Open())
            {
                stream.CopyTo(bytes);
            }
            entries.Add((entry.FullName, bytes.ToArray()));
        }
        return entries;
    }

    /// <summary>The uncompressed bytes of the entry <paramref name="name"/>.</summary>
    public static byte[] Entry(byte[] bundle, string name) => Read(bundle).Single(e => e.Name == name).Bytes;

    /// <summary>A zip of <paramref name="entries"/> in the given order.</summary>
    public static byte[] Write(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in entries)
            {
                using Stream stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A copy of <paramref name="zip"/> whose entry <paramref name="name"/> declares
    /// <paramref name="size"/> uncompressed bytes, in its local and its central header alike, as a
    /// zip bomb or a forger would; the data stays as it was.
    /// </summary>
    public static byte[] WithDeclaredSize(byte[] zip, string name, uint size)
    {
        byte[] copy = (byte[])zip.Clone();
        ReadOnlySpan<byte> central = [0x50, 0x4B, 0x01, 0x02];
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        for (int at = copy.AsSpan().IndexOf(central); at >= 0;)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(at + 28));
            if (copy.AsSpan(at + 46, nameLength).SequenceEqual(nameBytes))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 24), size);
                int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(at + 42));
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(local + 22), size);
                return copy;
            }
            int next = copy.AsSpan(at + 4).IndexOf(central);
            at = next < 0 ? -1 : at + 4 + next;
        }
        throw new ArgumentException($"no entry \"{name}\"", nameof(name));
    }

    /// <summary>A copy of <paramref name="zip"/> whose end record declares <paramref name="count"/> entries, whatever its directory holds.</summary>
    public static byte[] WithDeclaredEntryCount(byte[] zip, ushort count)
    {
        byte[] copy = (byte[])zip.Clone();
        int end = copy.AsSpan().LastIndexOf((ReadOnlySpan<byte>)[0x50, 0x4B, 0x05, 0x06]);
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(end + 8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(end + 10), count);
        return copy;
    }

    /// <summary><paramref name="bundle"/> with the entry <paramref name="name"/>'s bytes replaced by <paramref name="change"/>'s result.</summary>
    public static byte[] Rewrite(byte[] bundle, string name, Func<byte[], byte[]> change)
    {
        List<(string Name, byte[] Bytes)> entries = Read(bundle);
        int at = entries.FindIndex(e => e.Name == name);
        if (at < 0)
        {
            throw new ArgumentException($"no entry \"{name}\"", nameof(name));
        }
        entries[at] = (name, change(entries[at].Bytes));
        return Write(entries);
    }
}
