namespace Velmora.Engine.Assets;

/// <summary>The bundle's JSON table of contents (the zip entry <see cref="BundleFormat.ContentsEntryName"/>).</summary>
public sealed class BundleContents
{
    public string Format { get; set; } = BundleFormat.FormatName;

    public int Version { get; set; } = BundleFormat.FormatVersion;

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
