using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Engine.Assets;

/// <summary>
/// The bundle file format shared by the bundler (writer) and <see cref="Bundle"/> (reader):
/// a zip archive with a JSON table of contents and one entry per asset (docs/bundles.md).
/// </summary>
public static class BundleFormat
{
    public const string FormatName = "velmora-bundle";

    /// <summary>
    /// Version 2 added each asset's SHA-256 digest and the signature entry; version 3 the bundle's
    /// name, its release number and each asset's size, all signed.
    /// </summary>
    public const int FormatVersion = 3;

    /// <summary>The zip entry that lists the assets and their digests; the signature covers its bytes.</summary>
    public const string ContentsEntryName = "contents.json";

    /// <summary>The zip entry holding the signature of the contents entry (<see cref="BundleSignature"/>).</summary>
    public const string SignatureEntryName = "signature.json";

    /// <summary>Folder of the asset entries inside the zip; an asset's entry is this + its name.</summary>
    public const string AssetEntryFolder = "assets/";

    /// <summary>A source file "x.png" + this suffix declares the sprites of "x.png"; it is no asset itself.</summary>
    public const string SubAssetsSidecarSuffix = ".subassets.json";

    /// <summary>Largest zip entry a reader accepts; a bigger declared size marks a corrupt or hostile file.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>Largest bundle file a reader opens; a zip without its 64-bit extensions stays below 4 GiB anyway.</summary>
    public const long MaxFileBytes = 2L * 1024 * 1024 * 1024;

    /// <summary>
    /// Largest contents entry a reader inflates before the signature is checked. Real ones take a
    /// few hundred bytes per asset, so this holds thousands of assets and bounds what a forged one costs.
    /// </summary>
    public const int MaxContentsBytes = 1024 * 1024;

    /// <summary>
    /// Most entries a bundle's zip may have: more assets than a contents entry of
    /// <see cref="MaxContentsBytes"/> can list. The zip reader builds an object per entry before
    /// anything is signed, so the count is checked first.
    /// </summary>
    public const int MaxEntryCount = 10_000;

    /// <summary>Most bytes a bundle's zip directory may take: the entries' headers, names and extra fields.</summary>
    public const int MaxDirectoryBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Deflate cannot expand a stream by more than about 1032 to 1; an entry that claims more has
    /// sizes that lie, and its declared size is not allocated.
    /// </summary>
    public const int MaxCompressionRatio = 1032;

    /// <summary>Every entry carries this time stamp (the zip format's earliest) so packing is deterministic.</summary>
    public static readonly DateTimeOffset EntryTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// How the contents are written and read (camelCase names, enum names as text): the bundle's
    /// own entries through generated code, any other type (the bundler's side files) by reflection.
    /// </summary>
    public static readonly JsonSerializerOptions ContentsJsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
        NewLine = "\n",
        TypeInfoResolver = JsonTypeInfoResolver.Combine(BundleJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly (string Extension, BundleAssetType Type)[] ExtensionTypes =
    [
        (".txt", BundleAssetType.TextAsset),
        (".lua", BundleAssetType.TextAsset),
        (".json", BundleAssetType.TextAsset),
        (".csv", BundleAssetType.TextAsset),
        (".bytes", BundleAssetType.TextAsset),
        (".png", BundleAssetType.Texture),
        (".wav", BundleAssetType.AudioClip),
        (".ogg", BundleAssetType.AudioClip),
        (".shader", BundleAssetType.Shader),
        (".mat", BundleAssetType.Material),
        (".prefab", BundleAssetType.SceneObjectTemplate),
        (".manifest", BundleAssetType.BundleManifest),
        (".obj", BundleAssetType.Mesh),
        (".ttf", BundleAssetType.Font),
        (".otf", BundleAssetType.Font),
    ];

    /// <summary>
    /// The asset kind of a source file, by its last extension (case-insensitive); null for a file
    /// the bundler does not pack. "gamelaunch_cs.lua.txt" is a text asset.
    /// </summary>
    public static BundleAssetType? AssetTypeForFileName(string fileName)
    {
        string extension = Path.GetExtension(fileName);
        foreach ((string known, BundleAssetType type) in ExtensionTypes)
        {
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase))
            {
                return type;
            }
        }
        return null;
    }

    /// <summary>
    /// True for a bundle name as the loader compares it with the file's name: one plain path
    /// segment (no "/", "\", ":" or control characters, not "." or "..").
    /// </summary>
    public static bool IsPlainBundleName(string? name) => IsSafeEntryPath(name) && !name!.Contains('/');

    /// <summary>
    /// True for a relative zip path made of plain segments joined by "/": not empty, no leading
    /// "/", no "\", no drive or colon, no "." or ".." or empty segment, no control characters.
    /// </summary>
    public static bool IsSafeEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':'))
        {
            return false;
        }
        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }
}
