/*
 * Collects named assets in memory and packs them into a zip with a manifest. The typed methods
 * choose a kind and an entry path and hand over to Add, which checks both name and path and
 * returns the writer for chaining. ToBytes and WriteFile both go through Write, which builds the
 * manifest from the assets collected so far.
 */
using System.IO.Compression;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>
/// Writes a bundle: the manifest first, then each asset as one entry, in the order added. Entry times
/// are fixed so that the same content always gives the same bytes (stable caches and ETags).
/// </summary>
public sealed class BundleWriter(string name)
{
    static readonly DateTimeOffset fixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly List<(BundleAssetEntry Entry, byte[] Data)> assets = [];

    public string Name { get; } = name;
    public IReadOnlyList<string> AssetNames => [.. assets.Select(a => a.Entry.Name)];

    public BundleWriter AddTemplate(string asset, ObjectTemplate template) =>
        Add(asset, BundleAssetKind.Template, $"templates/{asset}.json", BundleJson.Serialize(template));

    public BundleWriter AddModel(string asset, byte[] glb) =>
        Add(asset, BundleAssetKind.Model, $"models/{asset}{(GltfCheck.LooksLikeGlb(glb) ? ".glb" : ".gltf")}", glb);

    public BundleWriter AddTexture(string asset, byte[] image, string extension = ".png") =>
        Add(asset, BundleAssetKind.Texture, $"textures/{asset}{extension}", image);

    public BundleWriter AddSound(string asset, byte[] sound, string extension = ".wav") =>
        Add(asset, BundleAssetKind.Sound, $"sounds/{asset}{extension}", sound);

    public BundleWriter AddData(string asset, byte[] json) =>
        Add(asset, BundleAssetKind.Data, $"data/{asset}.json", json);

    public BundleWriter Add(string asset, BundleAssetKind kind, string path, byte[] data)
    {
        // Names compare by exact case, so "Coin" and "coin" are two assets, as they are for the
        // reader.
        if (assets.Any(a => a.Entry.Name == asset)) throw new ArgumentException($"asset '{asset}' added twice", nameof(asset));
        // The same rule and default length as in reading. The limit of 240 covers folder and
        // extension: "models/" and ".glb" leave 229 characters for the asset name.
        if (!BundleEntryNames.IsSafe(path, BundleLimits.Default.MaxEntryNameLength, out var why)) throw new ArgumentException($"path '{path}': {why}", nameof(path));
        assets.Add((new BundleAssetEntry { Name = asset, Kind = kind, Path = path }, data));
        return this;
    }

    public void Write(Stream output)
    {
        var manifest = new BundleManifest { Name = Name, Assets = [.. assets.Select(a => a.Entry)] };
        // Disposing the archive writes the zip directory, without which the output is unreadable;
        // leaveOpen keeps the caller's stream open.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleManifest.EntryName, BundleJson.Serialize(manifest, indented: true), CompressionLevel.Optimal);
        foreach (var (entry, data) in assets)
        {
            // Pictures and sounds are compressed already.
            var level = entry.Kind is BundleAssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            WriteEntry(zip, entry.Path, data, level);
        }
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void WriteFile(string path)
    {
        // Writing beside the target and then moving means a failed write leaves an existing file
        // as it was. The inner using must close the file before the move.
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) Write(f);
        File.Move(tmp, path, overwrite: true);
    }

    static void WriteEntry(ZipArchive zip, string path, byte[] data, CompressionLevel level)
    {
        var e = zip.CreateEntry(path, level);
        // The time has to be set before Open, since in create mode it can't change once the entry
        // is being written.
        e.LastWriteTime = fixedTime;
        using var s = e.Open();
        s.Write(data);
    }
}
