using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine.Assets;

namespace Velmora.Bundler;

/// <summary>
/// Packs source files into a bundle (docs/bundles.md). Each file becomes one asset named by its
/// relative path; its kind comes from its extension; "x.png.subassets.json" declares the sprites
/// of "x.png". The table of contents lists each asset's SHA-256 and is signed with the signing
/// key. The same input gives the same bytes except for the signature, which ECDSA randomises.
/// </summary>
public static class BundlePacker
{
    /// <summary>
    /// Packs every file under <paramref name="folder"/> into the bundle file <paramref name="outFile"/>,
    /// signed with <paramref name="key"/>. The bundle is named after the out file, which is the name
    /// the engine loads it as; its release is <paramref name="release"/>, else <see cref="DefaultRelease"/>.
    /// </summary>
    public static void PackFolder(string folder, string outFile, SigningKey key, long? release = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(outFile);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string relative, string full) in SourceFolder.ListFiles(folder, outFile))
        {
            files.Add(relative, File.ReadAllBytes(full));
        }
        OutputFile.Write(outFile, Pack(Path.GetFileName(outFile), release ?? DefaultRelease(), files, key));
    }

    /// <summary>A release number that only grows: the UTC time in seconds.</summary>
    public static long DefaultRelease() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Packs files given as relative path ("/" separators) to content into the bundle
    /// <paramref name="name"/> of <paramref name="release"/>; returns the signed bundle's bytes.
    /// </summary>
    public static byte[] Pack(string name, long release, IReadOnlyDictionary<string, byte[]> files, SigningKey key)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(key);
        if (!BundleFormat.IsPlainBundleName(name))
        {
            throw new BundlerException($"\"{name}\" cannot name a bundle: a bundle is named by its file name, a plain name without folders");
        }
        if (release < 0)
        {
            throw new BundlerException($"the release {release} is negative");
        }
        var assets = new List<(BundleContentsAsset Record, byte[] Bytes)>();
        foreach ((string path, byte[] bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (path.EndsWith(BundleFormat.SubAssetsSidecarSuffix, StringComparison.OrdinalIgnoreCase))
            {
                string owner = path[..^BundleFormat.SubAssetsSidecarSuffix.Length];
                if (!files.ContainsKey(owner))
                {
                    throw new BundlerException($"\"{path}\" declares sub-assets of \"{owner}\", which is not in the folder");
                }
                continue;
            }
            BundleAssetType type = BundleFormat.AssetTypeForFileName(path)
                ?? throw new BundlerException($"\"{path}\": no asset kind for this file extension");
            string entry = BundleFormat.AssetEntryFolder + path;
            if (!BundleFormat.IsSafeEntryPath(path))
            {
                throw new BundlerException($"\"{path}\": not a plain relative path");
            }
            var record = new BundleContentsAsset
            {
                Name = path,
                Type = type,
                Entry = entry,
                Size = bytes.Length,
                Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            };
            if (files.TryGetValue(path + BundleFormat.SubAssetsSidecarSuffix, out byte[]? sidecar))
            {
                if (type != BundleAssetType.Texture)
                {
                    throw new BundlerException($"\"{path}\": only textures can have sub-assets");
                }
                record.SubAssets = ReadSidecar(path, sidecar);
            }
            Check(record, bytes);
            assets.Add((record, bytes));
        }
        return Write(new BundleContents { Name = name, Release = release, Assets = [.. assets.Select(a => a.Record)] }, assets, key);
    }

    /// <summary>
    /// Checks only the JSON shape and the sprite names. Whether a rectangle suits its texture is
    /// left to Check, which has the image bytes.
    /// </summary>
    private static List<BundleContentsSubAsset> ReadSidecar(string path, byte[] json)
    {
        SidecarFile? sidecar;
        try
        {
            sidecar = JsonSerializer.Deserialize<SidecarFile>(json, BundleFormat.ContentsJsonOptions);
        }
        catch (JsonException e)
        {
            throw new BundlerException($"\"{path}{BundleFormat.SubAssetsSidecarSuffix}\": malformed JSON: {e.Message}", e);
        }
        var result = new List<BundleContentsSubAsset>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // A file holding just null, or an object without the list, gives no sub-assets rather than
        // an error.
        foreach (SidecarSprite? sprite in sidecar?.Sprites ?? [])
        {
            // Add returns false for a name already seen, so this one test covers null entries,
            // missing names and duplicates. Names differ by case: "Idle" and "idle" may stand side
            // by side.
            if (sprite is null || string.IsNullOrEmpty(sprite.Name) || !names.Add(sprite.Name))
            {
                throw new BundlerException($"\"{path}{BundleFormat.SubAssetsSidecarSuffix}\": every sprite needs a name of its own");
            }
            result.Add(new BundleContentsSubAsset
            {
                Name = sprite.Name,
                X = sprite.X,
                Y = sprite.Y,
                Width = sprite.Width,
                Height = sprite.Height,
            });
        }
        return result;
    }

    // Builds the asset the way the engine will, so a file the engine would reject fails the pack instead.
    private static void Check(BundleContentsAsset record, byte[] bytes)
    {
        try
        {
            // The objects are built only for the exceptions their construction may throw, then
            // dropped. A type without a case here is packed with no such trial.
            switch (record.Type)
            {
                case BundleAssetType.Texture:
                    var texture = new Texture(record.Name, bytes);
                    foreach (BundleContentsSubAsset sub in record.SubAssets)
                    {
                        // Each sprite is built against the texture made just above, so its
                        // rectangle is judged with the real image at hand.
                        _ = new Sprite(sub.Name, texture, new System.Drawing.Rectangle(sub.X, sub.Y, sub.Width, sub.Height));
                    }
                    break;
                case BundleAssetType.AudioClip:
                    _ = new AudioClip(record.Name, bytes);
                    break;
                case BundleAssetType.Material:
                    _ = Material.FromJson(record.Name, bytes);
                    break;
                case BundleAssetType.SceneObjectTemplate:
                    // The template parser takes a string, so TextAsset turns the bytes into text
                    // first.
                    _ = SceneObjectTemplate.FromJson(record.Name, new TextAsset(record.Name, bytes).Text);
                    break;
                case BundleAssetType.BundleManifest:
                    _ = BundleManifest.FromJson(record.Name, bytes);
                    break;
                case BundleAssetType.Mesh:
                    _ = Mesh.FromObj(record.Name, bytes);
                    break;
                case BundleAssetType.Font:
                    _ = new Font(record.Name, bytes);
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Wrapping adds the asset name and gives Program.Main an exception type it reports;
            // other exception types pass through unchanged.
            throw new BundlerException($"\"{record.Name}\": {e.Message}", e);
        }
    }

    private static byte[] Write(BundleContents contents, List<(BundleContentsAsset Record, byte[] Bytes)> assets, SigningKey key)
    {
        byte[] contentsBytes = JsonSerializer.SerializeToUtf8Bytes(contents, BundleFormat.ContentsJsonOptions);
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(archive, BundleFormat.ContentsEntryName, contentsBytes, CompressionLevel.Optimal);
            foreach ((BundleContentsAsset record, byte[] bytes) in assets)
            {
                // PNG and OGG are compressed already; deflating them again costs time for nothing.
                CompressionLevel level = record.Type == BundleAssetType.Texture
                    || (record.Type == BundleAssetType.AudioClip && AudioClip.DetectFormat(bytes) == AudioClipFormat.Ogg)
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                AddEntry(archive, record.Entry, bytes, level);
            }
            // Last, so that every byte before it is the same for the same input.
            AddEntry(archive, BundleFormat.SignatureEntryName, key.Sign(contentsBytes).ToJson(), CompressionLevel.NoCompression);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// In Create mode a zip archive allows one open entry at a time, so each entry is written and
    /// closed here before the next one is created.
    /// </summary>
    private static void AddEntry(ZipArchive archive, string name, byte[] bytes, CompressionLevel level)
    {
        ZipArchiveEntry entry = archive.CreateEntry(name, level);
        // A new entry takes the current time by default, which would make the bytes differ from
        // run to run. The time must be set before Open, as it cannot change once writing has
        // begun.
        entry.LastWriteTime = BundleFormat.EntryTimestamp;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }

    private sealed class SidecarFile
    {
        /// <summary>
        /// The list may be absent and its elements may be null in the JSON; ReadSidecar takes the
        /// first as empty and rejects the second.
        /// </summary>
        public List<SidecarSprite?>? Sprites { get; set; }
    }

    private sealed class SidecarSprite
    {
        public string? Name { get; set; }

        /// <summary>
        /// A number left out of the JSON stays 0 here and reaches the Sprite constructor as such.
        /// </summary>
        public int X { get; set; }

        public int Y { get; set; }

        public int Width { get; set; }

        public int Height { get; set; }
    }
}
