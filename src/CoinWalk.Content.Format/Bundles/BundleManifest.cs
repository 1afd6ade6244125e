namespace CoinWalk.Content.Format.Bundles;

/// <summary>The manifest at the root of every bundle: format version and the assets in their order.</summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormatVersion = 1;

    public int FormatVersion { get; set; } = CurrentFormatVersion;
    public string Name { get; set; } = "";
    /// <summary>Assets in order; the first one is what a map download takes as the map template.</summary>
    public List<BundleAssetEntry> Assets { get; set; } = [];
}

/// <summary>One asset: its name, its kind and the zip entry that holds it.</summary>
public sealed class BundleAssetEntry
{
    public string Name { get; set; } = "";
    public BundleAssetKind Kind { get; set; }
    public string Path { get; set; } = "";
}
