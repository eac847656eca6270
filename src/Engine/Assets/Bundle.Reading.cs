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
    /// unsigned, signed by an unknown key, altered after signing or malformed.
    /// </summary>
    internal static Bundle Read(string bundleName, byte[] fileBytes) => Read(bundleName, fileBytes, verifySignature: true);

    /// <summary>
    /// <paramref name="verifySignature"/> false skips the signature and the digests, for measuring
    /// what they cost; nothing that loads bundles for the game passes false.
    /// </summary>
    internal static Bundle Read(string bundleName, byte[] fileBytes, bool verifySignature)
    {
        // The archive is open only during this call. ReadEntry copies each entry into its own
        // array, so the finished assets do not depend on it.
        using var archive = new ZipArchive(new MemoryStream(fileBytes, writable: false), ZipArchiveMode.Read);
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (!BundleFormat.IsSafeEntryPath(entry.FullName))
            {
                throw new InvalidDataException($"unsafe entry path \"{entry.FullName}\"");
            }
            // Every later check and read finds an entry by name, so a name has to lead to exactly
            // one entry. Names compare ordinally: "a.png" and "A.png" are two entries.
            if (!entries.TryAdd(entry.FullName, entry))
            {
                throw new InvalidDataException($"entry \"{entry.FullName}\" appears twice");
            }
        }
        if (!entries.TryGetValue(BundleFormat.ContentsEntryName, out ZipArchiveEntry? contentsEntry))
        {
            throw new InvalidDataException($"no \"{BundleFormat.ContentsEntryName}\" entry; not a bundle");
        }
        byte[] contentsBytes = ReadEntry(contentsEntry);
        // The signature covers the raw bytes of the contents, so it is checked before they are
        // parsed. Assets are covered indirectly: the signed contents hold a digest of each one,
        // compared further down.
        if (verifySignature)
        {
            RequireTrustedSignature(entries, contentsBytes);
        }
        BundleContents contents = ReadContents(contentsBytes);
        // Has to wait for the parsed contents, since the records say which entries are expected.
        if (verifySignature)
        {
            RequireEveryEntrySigned(entries.Keys, contents);
        }

        var assets = new List<LoadedAsset>(contents.Assets.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleContentsAsset record in contents.Assets)
        {
            // A JSON list may hold null items, which the deserializer passes on as null records.
            if (record is null || string.IsNullOrEmpty(record.Name))
            {
                throw new InvalidDataException("an asset without a name");
            }
            // The constructor adds assets to a dictionary by name and would throw on a repeat;
            // here the error can say which asset it was. Only names must differ: two records may
            // point to the same entry.
            if (!names.Add(record.Name))
            {
                throw new InvalidDataException($"asset \"{record.Name}\" is listed twice");
            }
            if (!BundleFormat.IsSafeEntryPath(record.Entry) || !entries.TryGetValue(record.Entry, out ZipArchiveEntry? entry))
            {
                throw new InvalidDataException($"asset \"{record.Name}\": entry \"{record.Entry}\" is missing or unsafe");
            }
            byte[] bytes;
            if (verifySignature)
            {
                // The signed digest is the stronger check of the same bytes; one pass over them is enough.
                bytes = ReadEntry(entry, checkCrc: false);
                RequireSignedDigest(record, entry, bytes);
            }
            else
            {
                bytes = ReadEntry(entry);
            }
            // Adds the asset's name to errors raised while building it. Bytes that are neither WAV
            // nor OGG, for instance, give: asset "x": not a WAV or OGG file.
            try
            {
                assets.Add(CreateAsset(record, bytes));
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException)
            {
                throw new InvalidDataException($"asset \"{record.Name}\": {e.Message}", e);
            }
        }
        // The constructor keeps this order, and AssetNames and LoadAllAssets promise it to their
        // callers. Names are unique by now, so no ties can arise.
        assets.Sort((a, b) => string.CompareOrdinal(a.Asset.Name, b.Asset.Name));
        return new Bundle(bundleName, [.. assets]);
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

    private static void RequireSignedDigest(BundleContentsAsset record, ZipArchiveEntry entry, byte[] bytes)
    {
        Span<byte> expected = stackalloc byte[SHA256.HashSizeInBytes];
        // A digest is 32 bytes, written as 64 hex digits. A missing value, another length or a
        // character that is not hex all end in the same error, without a FormatException.
        if (record.Sha256 is not { Length: SHA256.HashSizeInBytes * 2 } hex
            || Convert.FromHexString(hex, expected, out _, out int written) != OperationStatus.Done
            || written != expected.Length)
        {
            throw new InvalidDataException($"asset \"{record.Name}\" has no SHA-256 digest in the contents");
        }
        Span<byte> actual = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, actual);
        if (!actual.SequenceEqual(expected))
        {
            // ReadEntry skipped the checksum for these bytes, so it runs now, only to pick the
            // message. If it fails too, the error says damaged; if it matches, the one below says
            // altered. The asset is refused either way.
            CheckCrc(entry, bytes);
            throw new InvalidDataException($"asset \"{record.Name}\": entry \"{record.Entry}\" was altered after signing (SHA-256 mismatch)");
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
        // The JSON text "null" deserializes to null without an exception, hence the first test.
        if (contents is null || contents.Format != BundleFormat.FormatName)
        {
            throw new InvalidDataException("contents are not those of a bundle");
        }
        if (contents.Version != BundleFormat.FormatVersion)
        {
            throw new InvalidDataException($"bundle format version {contents.Version} is not supported");
        }
        // A missing or null list counts as empty, so callers can loop over it without a null
        // check.
        contents.Assets ??= [];
        return contents;
    }

    /// <summary>
    /// Reads a whole entry into memory. The declared length is compared with the limit before the
    /// array is allocated, so an oversized entry costs no memory.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, long maxBytes = BundleFormat.MaxEntryBytes, bool checkCrc = true)
    {
        if (entry.Length > maxBytes || entry.Length < 0)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is too large ({entry.Length} bytes)");
        }
        var bytes = new byte[entry.Length];
        using Stream stream = entry.Open();
        // Throws when the data ends before the declared length.
        stream.ReadExactly(bytes);
        // The stream must end exactly here. With 10 bytes declared, an eleventh means the header
        // and the data disagree.
        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException($"entry \"{entry.FullName}\" is longer than declared");
        }
        if (checkCrc)
        {
            CheckCrc(entry, bytes);
        }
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
