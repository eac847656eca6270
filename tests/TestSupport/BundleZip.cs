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
