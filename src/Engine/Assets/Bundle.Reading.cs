// Reading a bundle file: the zip, its signature, its table of contents and each asset's bytes, all checked.
using System.Buffers;
using System.Drawing;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

public sealed partial class Bundle
{
    /// <summary>
    /// Reads a bundle from its file bytes, checking its signature against the trusted keys before
    /// any asset is read; throws <see cref="InvalidDataException"/> with the reason when it is
    /// unsigned, signed by an unknown key, altered after signing, signed as another bundle or malformed.
    /// </summary>
    internal static Bundle Read(string bundleName, byte[] fileBytes) => Read(bundleName, fileBytes, verifySignature: true);

    /// <summary>
    /// <paramref name="verifySignature"/> false skips the signature and the digests, for measuring
    /// what they cost; nothing that loads bundles for the game passes false.
    /// </summary>
    internal static Bundle Read(string bundleName, byte[] fileBytes, bool verifySignature) =>
        Read(bundleName, new MemoryStream(fileBytes, writable: false), lowestRelease: 0, verifySignature);

    /// <summary>
    /// Reads a bundle from a seekable <paramref name="file"/>, one entry at a time: nothing but the
    /// small contents and signature entries is inflated before the signature holds, and each asset's
    /// bytes are read once, into the array the asset keeps. A bundle signed
    /// with another name than <paramref name="bundleName"/> or a release below
    /// <paramref name="lowestRelease"/> is refused.
    /// </summary>
    internal static Bundle Read(string bundleName, Stream file, long lowestRelease, bool verifySignature = true)
    {
        BundleZipDirectory.RequireBundleSized(file);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (!BundleFormat.IsSafeEntryPath(entry.FullName))
            {
                throw new InvalidDataException($"unsafe entry path \"{entry.FullName}\"");
            }
            if (!entries.TryAdd(entry.FullName, entry))
            {
                throw new InvalidDataException($"entry \"{entry.FullName}\" appears twice");
            }
            RequirePlausibleSize(entry);
        }
        if (!entries.TryGetValue(BundleFormat.ContentsEntryName, out ZipArchiveEntry? contentsEntry))
        {
            throw new InvalidDataException($"no \"{BundleFormat.ContentsEntryName}\" entry; not a bundle");
        }
        byte[] contentsBytes = ReadEntry(contentsEntry, BundleFormat.MaxContentsBytes);
        if (verifySignature)
        {
            RequireTrustedSignature(entries, contentsBytes);
        }
        BundleContents contents = ReadContents(contentsBytes);
        if (verifySignature)
        {
            RequireEveryEntrySigned(entries.Keys, contents);
        }
        RequireIdentity(contents, bundleName, lowestRelease);

        var read = new List<ReadAsset>(contents.Assets.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (BundleContentsAsset record in contents.Assets)
            {
                if (record is null || string.IsNullOrEmpty(record.Name))
                {
                    throw new InvalidDataException("an asset without a name");
                }
                if (!names.Add(record.Name))
                {
                    throw new InvalidDataException($"asset \"{record.Name}\" is listed twice");
                }
                if (!BundleFormat.IsSafeEntryPath(record.Entry) || !entries.TryGetValue(record.Entry, out ZipArchiveEntry? entry))
                {
                    throw new InvalidDataException($"asset \"{record.Name}\": entry \"{record.Entry}\" is missing or unsafe");
                }
                if (!verifySignature)
                {
                    read.Add(new ReadAsset(record, entry, ReadEntry(entry), null));
                    continue;
                }
                // The signed digest is the stronger check of the same bytes; one pass over them is enough.
                byte[] expected = SignedDigest(record);
                byte[] bytes = ReadSignedAsset(record, entry);
                // Large entries are hashed on other cores while the next ones are inflated.
                Task<bool> check = bytes.Length >= ParallelDigestBytes
                    ? Task.Run(() => DigestMatches(bytes, expected))
                    : Task.FromResult(DigestMatches(bytes, expected));
                read.Add(new ReadAsset(record, entry, bytes, check));
                if (check.IsCompleted && !check.Result)
                {
                    break;
                }
            }
        }
        catch
        {
            // An earlier asset whose digest was still being computed is the first fault.
            ThrowFirstAltered(read);
            throw;
        }
        // Every digest holds before any asset is built from its bytes.
        ThrowFirstAltered(read);

        var assets = new List<LoadedAsset>(read.Count);
        foreach (ReadAsset asset in read)
        {
            try
            {
                assets.Add(CreateAsset(asset.Record, asset.Bytes));
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException)
            {
                throw new InvalidDataException($"asset \"{asset.Record.Name}\": {e.Message}", e);
            }
        }
        assets.Sort((a, b) => string.CompareOrdinal(a.Asset.Name, b.Asset.Name));
        return new Bundle(bundleName, contents.Release, [.. assets]);
    }

    // The zip's size fields are not signed: a size no entry of ours can have is refused before
    // anything is allocated for it.
    private static void RequirePlausibleSize(ZipArchiveEntry entry)
    {
        if (entry.Length > BundleFormat.MaxEntryBytes || entry.Length < 0 || entry.CompressedLength < 0)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        }
        if (entry.Length > BundleFormat.MaxCompressionRatio * Math.Max(entry.CompressedLength, 1))
        {
            throw new InvalidDataException(
                $"entry \"{entry.FullName}\" claims an implausible size ({entry.Length} bytes from {entry.CompressedLength} compressed)");
        }
    }

    private static void RequireIdentity(BundleContents contents, string bundleName, long lowestRelease)
    {
        if (!string.Equals(contents.Name, bundleName, StringComparison.Ordinal))
        {
            throw new InvalidDataException(BundleFormat.IsPlainBundleName(contents.Name)
                ? $"signed as the bundle \"{contents.Name}\", not \"{bundleName}\""
                : $"signed without a plain bundle name, not as \"{bundleName}\"");
        }
        if (contents.Release < lowestRelease)
        {
            throw new InvalidDataException(
                $"release {contents.Release} is older than release {lowestRelease} of \"{bundleName}\", which this app has already loaded (a rollback)");
        }
    }

    /// <summary>
    /// Passes on the contents exactly as read, because JSON written out again could differ in bytes
    /// and fail the check. The signature entry gets a size limit of its own. No result is returned,
    /// so refusal comes as an exception.
    /// </summary>
    private static void RequireTrustedSignature(Dictionary<string, ZipArchiveEntry> entries, byte[] contentsBytes)
    {
        if (!entries.TryGetValue(BundleFormat.SignatureEntryName, out ZipArchiveEntry? signatureEntry))
        {
            throw new InvalidDataException($"not signed (no \"{BundleFormat.SignatureEntryName}\" entry)");
        }
        (BundleSignature signature, byte[] signatureBytes) = BundleSignature.Parse(ReadEntry(signatureEntry, BundleSignature.MaxEntryBytes));
        BundleTrust.Verify(contentsBytes, signature.KeyId, signatureBytes);
    }

    // An entry that no signed record names could be read by nothing today, but a bundle is
    // exactly what was signed, nothing added.
    private static void RequireEveryEntrySigned(IEnumerable<string> entryNames, BundleContents contents)
    {
        // No asset record stands for these two entries, so they are listed up front. If the
        // archive also holds a.png and b.png but only a.png has a record, b.png is refused.
        var listed = new HashSet<string>(StringComparer.Ordinal) { BundleFormat.ContentsEntryName, BundleFormat.SignatureEntryName };
        foreach (BundleContentsAsset? record in contents.Assets)
        {
            // Null records are skipped here and rejected later by the asset loop in Read.
            if (record?.Entry is { } entry)
            {
                listed.Add(entry);
            }
        }
        foreach (string name in entryNames)
        {
            if (!listed.Contains(name))
            {
                throw new InvalidDataException($"entry \"{name}\" is not covered by the signature (added after signing)");
            }
        }
    }

    // Hashing a smaller entry on another core costs about what it saves.
    private const int ParallelDigestBytes = 16 * 1024;

    private sealed record ReadAsset(BundleContentsAsset Record, ZipArchiveEntry Entry, byte[] Bytes, Task<bool>? Check);

    private static byte[] SignedDigest(BundleContentsAsset record)
    {
        byte[] expected = new byte[SHA256.HashSizeInBytes];
        if (record.Sha256 is not { Length: SHA256.HashSizeInBytes * 2 } hex
            || Convert.FromHexString(hex, expected, out _, out int written) != OperationStatus.Done
            || written != expected.Length)
        {
            throw new InvalidDataException($"asset \"{record.Name}\" has no SHA-256 digest in the contents");
        }
        return expected;
    }

    // The entry's size must be the signed one before its bytes are read, into the one array the asset keeps.
    private static byte[] ReadSignedAsset(BundleContentsAsset record, ZipArchiveEntry entry)
    {
        if (entry.Length != record.Size)
        {
            throw new InvalidDataException(
                $"asset \"{record.Name}\": entry \"{record.Entry}\" was altered after signing (size mismatch: {entry.Length} bytes, signed as {record.Size})");
        }
        var bytes = new byte[entry.Length];
        using Stream stream = entry.Open();
        int filled = 0;
        while (filled < bytes.Length)
        {
            int count = stream.Read(bytes, filled, bytes.Length - filled);
            if (count == 0)
            {
                throw new InvalidDataException($"entry \"{entry.FullName}\" is shorter than declared");
            }
            filled += count;
        }
        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is longer than declared");
        }
        return bytes;
    }

    private static bool DigestMatches(byte[] bytes, byte[] expected)
    {
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, actual);
        return actual.SequenceEqual(expected);
    }

    // Waits for every digest and refuses the bundle at the first that fails in record order, so
    // the reason is the same whichever core hashed what and no hashing outlives the load.
    private static void ThrowFirstAltered(List<ReadAsset> read)
    {
        ReadAsset? altered = null;
        foreach (ReadAsset asset in read)
        {
            if (asset.Check is { } check && !check.GetAwaiter().GetResult())
            {
                altered ??= asset;
            }
        }
        if (altered is not null)
        {
            CheckCrc(altered.Entry, altered.Bytes);
            throw new InvalidDataException($"asset \"{altered.Record.Name}\": entry \"{altered.Record.Entry}\" was altered after signing (SHA-256 mismatch)");
        }
    }

    private static BundleContents ReadContents(byte[] json)
    {
        BundleContents? contents;
        try
        {
            contents = JsonSerializer.Deserialize<BundleContents>(json, BundleFormat.ContentsJsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"malformed contents: {e.Message}", e);
        }
        if (contents is null || contents.Format != BundleFormat.FormatName)
        {
            throw new InvalidDataException("contents are not those of a bundle");
        }
        if (contents.Version is > 0 and < BundleFormat.FormatVersion)
        {
            throw new InvalidDataException($"bundle format version {contents.Version} does not carry the bundle's name and release: pack it again");
        }
        if (contents.Version != BundleFormat.FormatVersion)
        {
            throw new InvalidDataException($"bundle format version {contents.Version} is not supported");
        }
        contents.Assets ??= [];
        return contents;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, long maxBytes = BundleFormat.MaxEntryBytes)
    {
        if (entry.Length > maxBytes)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        }
        var bytes = new byte[entry.Length];
        using Stream stream = entry.Open();
        stream.ReadExactly(bytes);
        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is longer than declared");
        }
        CheckCrc(entry, bytes);
        return bytes;
    }

    // A damaged file (the zip's own checksum fails too) is told apart from one altered with care.
    private static void CheckCrc(ZipArchiveEntry entry, byte[] bytes)
    {
        // A zip stores the checksum of the uncompressed data, which is what these bytes are.
        if (Crc32.Compute(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is damaged (checksum mismatch)");
        }
    }

    /// <summary>
    /// Turns checked bytes into the object for the record's type. A new asset type needs a case
    /// here, or it ends in the default branch, as a Sprite listed at the top level does: sprites
    /// exist only as sub-assets of a texture.
    /// </summary>
    private static LoadedAsset CreateAsset(BundleContentsAsset record, byte[] bytes)
    {
        string name = record.Name;
        List<BundleContentsSubAsset> subRecords = record.SubAssets ?? [];
        // Refused rather than ignored, because only the texture case below reads the sub-records.
        if (subRecords.Count > 0 && record.Type != BundleAssetType.Texture)
        {
            throw new InvalidDataException($"a {record.Type} cannot have sub-assets");
        }
        switch (record.Type)
        {
            case BundleAssetType.TextAsset:
                return new LoadedAsset(new TextAsset(name, bytes), []);
            case BundleAssetType.Texture:
                // Built before its sprites, since each of them is given this texture.
                var texture = new Texture(name, bytes);
                return new LoadedAsset(texture, CreateSprites(texture, subRecords));
            case BundleAssetType.AudioClip:
                return new LoadedAsset(new AudioClip(name, bytes), []);
            case BundleAssetType.Shader:
                return new LoadedAsset(new Shader(name, DecodeText(bytes)), []);
            case BundleAssetType.Material:
                return new LoadedAsset(Material.FromJson(name, bytes), []);
            case BundleAssetType.SceneObjectTemplate:
                return new LoadedAsset(SceneObjectTemplate.FromJson(name, DecodeText(bytes)), []);
            case BundleAssetType.BundleManifest:
                return new LoadedAsset(BundleManifest.FromJson(name, bytes), []);
            case BundleAssetType.Mesh:
                return new LoadedAsset(Mesh.FromObj(name, bytes), []);
            case BundleAssetType.Font:
                return new LoadedAsset(new Font(name, bytes), []);
            default:
                throw new InvalidDataException($"unknown asset type {record.Type}");
        }
    }

    /// <summary>
    /// Keeps the declared order, which LoadAssetWithSubAssets promises. Names must be unique within
    /// one texture only, so sprites of two textures may share a name.
    /// </summary>
    private static EngineObject[] CreateSprites(Texture texture, List<BundleContentsSubAsset> records)
    {
        var sprites = new EngineObject[records.Count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            BundleContentsSubAsset record = records[i];
            if (record is null || string.IsNullOrEmpty(record.Name) || record.Type != BundleAssetType.Sprite)
            {
                throw new InvalidDataException("a sub-asset must be a named sprite");
            }
            if (!names.Add(record.Name))
            {
                throw new InvalidDataException($"sub-asset \"{record.Name}\" is listed twice");
            }
            sprites[i] = new Sprite(record.Name, texture, new Rectangle(record.X, record.Y, record.Width, record.Height));
        }
        return sprites;
    }

    /// <summary>
    /// Goes through TextAsset so that shaders and templates are decoded by the same rules as text
    /// assets.
    /// </summary>
    private static string DecodeText(byte[] bytes) => new TextAsset("", bytes).Text;
}
