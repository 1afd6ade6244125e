namespace CoinWalk.Content.Format.Bundles;

/// <summary>Bounds the reader enforces before anything in a bundle is used.</summary>
public sealed record BundleLimits
{
    public static readonly BundleLimits Default = new();

    public int MaxEntries { get; init; } = 2048;
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
    public int MaxEntryNameLength { get; init; } = 240;
    public int MaxJsonDepth { get; init; } = 64;
    public int MaxTemplateNodes { get; init; } = 100_000;
}
