namespace Velmora.Engine.Assets;

/// <summary>The bundle's JSON table of contents (the zip entry <see cref="BundleFormat.ContentsEntryName"/>).</summary>
public sealed class BundleContents
{
    public string Format { get; set; } = BundleFormat.FormatName;

    public int Version { get; set; } = BundleFormat.FormatVersion;

    /// <summary>The bundle's name: the file name it is loaded as ("ab_lua"); signed, so it cannot be served under another.</summary>
    public string Name { get; set; } = "";

    /// <summary>
    /// The release number; a bundle of a lower release than one already accepted under its name
    /// is refused, so a server cannot roll a player back.
    /// </summary>
    public long Release { get; set; }

    /// <summary>The bundle's assets, sorted by name (ordinal).</summary>
    public List<BundleContentsAsset> Assets { get; set; } = [];
}

/// <summary>One asset of a bundle: its name, kind, zip entry and sub-assets.</summary>
public sealed class BundleContentsAsset
{
    public string Name { get; set; } = "";

    public BundleAssetType Type { get; set; }

    /// <summary>Path of the zip entry holding the asset's bytes.</summary>
    public string Entry { get; set; } = "";

    /// <summary>The entry's size in bytes; the zip's own size fields are not signed.</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the entry's bytes, 64 lower-case hex digits; signed with the contents.</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>Sub-assets in their declared order; empty for most kinds.</summary>
    public List<BundleContentsSubAsset> SubAssets { get; set; } = [];
}

/// <summary>A sub-asset: for now only a sprite, a named pixel rectangle of its texture.</summary>
public sealed class BundleContentsSubAsset
{
    public string Name { get; set; } = "";

    public BundleAssetType Type { get; set; } = BundleAssetType.Sprite;

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }
}
