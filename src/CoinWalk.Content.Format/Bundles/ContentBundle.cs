/*
 * Reads a bundle from bytes or a stream, checks it and then serves its assets by name from memory.
 * TryRead calls Read, which opens the zip and leaves the work to ReadEntries: vet the zip
 * directory, parse the manifest, then unpack and check each listed asset. The private constructor
 * runs only after the last check has passed. Templates are parsed during that check and kept, so
 * GetTemplate has nothing left to parse. Zip and JSON errors met on the way are rethrown as
 * BundleFormatException.
 */
using System.IO.Compression;
using System.Text.Json;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>
/// A read and checked bundle held in memory. Reading validates every entry before anything is used; a
/// bad bundle throws <see cref="BundleFormatException"/> with a message and never a crash.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>
    /// Keyed by asset name, not by entry path, and compared ordinally, like the two dictionaries
    /// below. entries and bytes hold the same keys; templates holds just the assets of kind
    /// Template.
    /// </summary>
    readonly Dictionary<string, BundleAssetEntry> entries;
    readonly Dictionary<string, byte[]> bytes;
    readonly Dictionary<string, ObjectTemplate> templates;

    ContentBundle(BundleManifest manifest, Dictionary<string, BundleAssetEntry> entries, Dictionary<string, byte[]> bytes, Dictionary<string, ObjectTemplate> templates)
    {
        Manifest = manifest;
        this.entries = entries;
        this.bytes = bytes;
        this.templates = templates;
        AssetNames = [.. manifest.Assets.Select(a => a.Name)];
    }

    public BundleManifest Manifest { get; }
    public string Name => Manifest.Name;
    /// <summary>Asset names in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The first asset when it is an object template, else null.</summary>
    public ObjectTemplate? FirstTemplate =>
        AssetNames.Count > 0 && templates.TryGetValue(AssetNames[0], out var t) ? t : null;

    public bool Contains(string asset) => entries.ContainsKey(asset);
    public BundleAssetKind KindOf(string asset) => Entry(asset).Kind;
    /// <summary>
    /// Going through Entry gives an unknown name a message with the bundle's name in it. The result
    /// is the stored array, not a copy, so a write to it shows up for later callers.
    /// </summary>
    public byte[] GetBytes(string asset) => bytes[Entry(asset).Name];
    public string PathOf(string asset) => Entry(asset).Path;

    /// <summary>
    /// Returns the one stored instance, shared by its callers. An asset of another kind throws just
    /// like a missing one.
    /// </summary>
    public ObjectTemplate GetTemplate(string asset) =>
        templates.TryGetValue(asset, out var t) ? t : throw new KeyNotFoundException($"bundle '{Name}' has no template '{asset}'");

    BundleAssetEntry Entry(string asset) =>
        entries.TryGetValue(asset, out var e) ? e : throw new KeyNotFoundException($"bundle '{Name}' has no asset '{asset}'");

    /// <summary>
    /// Only BundleFormatException turns into false and a message; a null data array still throws
    /// ArgumentNullException.
    /// </summary>
    public static bool TryRead(byte[] data, out ContentBundle? bundle, out string error, BundleLimits? limits = null)
    {
        try
        {
            bundle = Read(data, limits);
            error = "";
            return true;
        }
        catch (BundleFormatException e)
        {
            bundle = null;
            error = e.Message;
            return false;
        }
    }

    public static ContentBundle Read(byte[] data, BundleLimits? limits = null)
    {
        using var stream = new MemoryStream(data, writable: false);
        return Read(stream, limits);
    }

    /// <summary>
    /// The caller keeps ownership of the stream, which stays open afterwards. Null limits mean
    /// BundleLimits.Default.
    /// </summary>
    public static ContentBundle Read(Stream stream, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new BundleFormatException($"not a bundle: {e.Message}", e);
        }

        // BundleFormatException matches none of the types in the filter, so the precise messages
        // from ReadEntries pass through unchanged.
        try
        {
            using (zip) return ReadEntries(zip, limits);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException or OverflowException)
        {
            // A damaged archive can fail anywhere the zip reader looks next, not only when it opens.
            throw new BundleFormatException($"not a bundle: {e.Message}", e);
        }
    }

    static ContentBundle ReadEntries(ZipArchive zip, BundleLimits limits)
    {
        {
            // Folder entries count here too, although the loop below skips them.
            if (zip.Entries.Count > limits.MaxEntries)
                throw new BundleFormatException($"bundle has {zip.Entries.Count} entries; at most {limits.MaxEntries} are allowed");

            var zipEntries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            // Adds up the sizes the zip directory declares, before anything is unpacked. By
            // default eight entries of 64 MiB just fit the 512 MiB total, and one more byte is
            // refused. ReadBounded later counts the bytes that really come out of each entry.
            long declaredTotal = 0;
            foreach (var e in zip.Entries)
            {
                // Must come before IsSafe, which would refuse the empty segment after the trailing
                // slash.
                if (e.FullName.EndsWith('/')) continue; // folder entries carry nothing
                if (!BundleEntryNames.IsSafe(e.FullName, limits.MaxEntryNameLength, out var why))
                    throw new BundleFormatException($"entry '{e.FullName}' is refused: {why}");
                if (e.Length > limits.MaxEntryBytes)
                    throw new BundleFormatException($"entry '{e.FullName}' is {e.Length} bytes; at most {limits.MaxEntryBytes} are allowed");
                declaredTotal += e.Length;
                if (declaredTotal > limits.MaxTotalBytes)
                    throw new BundleFormatException($"bundle unpacks to more than {limits.MaxTotalBytes} bytes");
                // A zip may hold two entries of one name; refusing that leaves one answer for each
                // path the manifest gives.
                if (!zipEntries.TryAdd(e.FullName, e))
                    throw new BundleFormatException($"entry '{e.FullName}' appears twice");
            }

            if (!zipEntries.TryGetValue(BundleManifest.EntryName, out var manifestEntry))
                throw new BundleFormatException($"bundle has no {BundleManifest.EntryName}");
            var manifest = ParseJson<BundleManifest>(ReadBounded(manifestEntry, limits), BundleManifest.EntryName, limits);
            // A manifest without a version keeps the property's initial value of 1 and passes.
            if (manifest.FormatVersion < 1 || manifest.FormatVersion > BundleManifest.CurrentFormatVersion)
                throw new BundleFormatException($"bundle format version {manifest.FormatVersion} is not supported (this reader reads 1 to {BundleManifest.CurrentFormatVersion})");
            // An explicit null in the JSON replaces the initial empty list, hence the null test.
            if (manifest.Assets is null || manifest.Assets.Count == 0)
                throw new BundleFormatException("bundle manifest lists no assets");

            var entries = new Dictionary<string, BundleAssetEntry>(StringComparer.Ordinal);
            var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var templates = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
            // Entries that the manifest doesn't list are neither unpacked nor refused, though they
            // counted towards the limits above.
            foreach (var asset in manifest.Assets)
            {
                if (string.IsNullOrWhiteSpace(asset.Name)) throw new BundleFormatException("bundle manifest has an asset without a name");
                if (!entries.TryAdd(asset.Name, asset)) throw new BundleFormatException($"asset '{asset.Name}' is listed twice");
                // The enum converter lets integers through, so a kind of 99 parses and is stopped
                // here. CheckAsset relies on this, as its switch has no default case.
                if (!Enum.IsDefined(asset.Kind)) throw new BundleFormatException($"asset '{asset.Name}' has an unknown kind");
                // A null path becomes "" and is refused as an empty name, so asset.Path can't be
                // null in the lookup that follows.
                if (!BundleEntryNames.IsSafe(asset.Path ?? "", limits.MaxEntryNameLength, out var why))
                    throw new BundleFormatException($"asset '{asset.Name}' path '{asset.Path}' is refused: {why}");
                if (!zipEntries.TryGetValue(asset.Path!, out var entry))
                    throw new BundleFormatException($"asset '{asset.Name}' names entry '{asset.Path}' that the bundle does not hold");
                var data = ReadBounded(entry, limits);
                // Throws if the content doesn't fit the kind, so the bytes are stored only after
                // passing. The ContainsKey delegate lets the model check ask whether another entry
                // exists.
                CheckAsset(asset, data, zipEntries.ContainsKey, limits, templates);
                bytes[asset.Name] = data;
            }
            return new ContentBundle(manifest, entries, bytes, templates);
        }
    }

    /// <summary>
    /// Returns nothing when the asset passes and throws when it doesn't. The Template case also
    /// stores its parsed result in templates.
    /// </summary>
    static void CheckAsset(BundleAssetEntry asset, byte[] data, Func<string, bool> exists, BundleLimits limits, Dictionary<string, ObjectTemplate> templates)
    {
        switch (asset.Kind)
        {
            case BundleAssetKind.Template:
                var template = ParseJson<ObjectTemplate>(data, asset.Name, limits);
                CheckTemplate(asset.Name, template, limits);
                templates[asset.Name] = template;
                break;
            case BundleAssetKind.Model:
                var problem = GltfCheck.Problem(data, exists);
                if (problem is not null) throw new BundleFormatException($"model '{asset.Name}' is refused: {problem}");
                break;
            case BundleAssetKind.Texture:
                if (!IsPng(data) && !IsJpeg(data)) throw new BundleFormatException($"texture '{asset.Name}' is neither PNG nor JPEG");
                break;
            case BundleAssetKind.Sound:
                if (!IsWav(data) && !IsOgg(data)) throw new BundleFormatException($"sound '{asset.Name}' is neither WAV nor Ogg");
                break;
            case BundleAssetKind.Data:
                try
                {
                    // Parsed only to prove that the JSON is well formed within the depth limit;
                    // the document is dropped and callers get the raw bytes.
                    using var _ = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = limits.MaxJsonDepth });
                }
                catch (JsonException e)
                {
                    throw new BundleFormatException($"data '{asset.Name}' is malformed JSON: {e.Message}", e);
                }
                break;
        }
    }

    /// <summary>
    /// Checks the objects of a template and also repairs them in place, so the stored template
    /// differs from its JSON where that held nulls.
    /// </summary>
    static void CheckTemplate(string name, ObjectTemplate template, BundleLimits limits)
    {
        if (template.Root is null) throw new BundleFormatException($"template '{name}' has no root object");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        foreach (var node in template.AllNodes())
        {
            // Counts before comparing: exactly MaxTemplateNodes objects pass and the next one
            // throws.
            if (++count > limits.MaxTemplateNodes)
                throw new BundleFormatException($"template '{name}' has more than {limits.MaxTemplateNodes} objects");
            // JSON nulls are filled in first because the checks below print node.Name and loop
            // over node.Components.
            node.Name ??= "GameObject";
            node.Tag ??= "Untagged";
            node.Components ??= [];
            node.Children ??= [];
            // One NaN or infinity makes the whole sum non-finite, so a single test covers the four
            // rotation parts. Finite parts whose sum overflows a float, such as 3e38 twice, are
            // refused as well.
            if (!Finite(node.Position) || !Finite(node.Scale) || !float.IsFinite(node.Rotation.X + node.Rotation.Y + node.Rotation.Z + node.Rotation.W))
                throw new BundleFormatException($"template '{name}': object '{node.Name}' has a transform that is not a finite number");
            // Comparisons with NaN are false, so the sign tests alone would let it through; the
            // finite tests are needed too. Sizes of zero pass.
            if (node.Collider is { } col && (!Finite(col.Center) || !Finite(col.Size) || !float.IsFinite(col.Radius + col.Height)
                || col.Size.X < 0 || col.Size.Y < 0 || col.Size.Z < 0 || col.Radius < 0 || col.Height < 0))
                throw new BundleFormatException($"template '{name}': object '{node.Name}' has a collider with a negative or non-finite size");
            // Ids are optional: any number of objects may have none, but a given one must be
            // unique within its template.
            if (node.Id is not null && !ids.Add(node.Id))
                throw new BundleFormatException($"template '{name}' uses the object id '{node.Id}' twice");
            foreach (var c in node.Components)
            {
                if (c is null || string.IsNullOrWhiteSpace(c.Type))
                    throw new BundleFormatException($"template '{name}': object '{node.Name}' has a component without a type");
                c.Fields ??= [];
            }
        }
    }

    static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static T ParseJson<T>(byte[] data, string what, BundleLimits limits) where T : class
    {
        try
        {
            // Options is locked, so another depth needs a copy, which keeps the converters and
            // naming rules. At the default depth of 64 the shared instance is used.
            var options = limits.MaxJsonDepth == BundleJson.Options.MaxDepth
                ? BundleJson.Options
                : new JsonSerializerOptions(BundleJson.Options) { MaxDepth = limits.MaxJsonDepth };
            // Deserialize returns null for the JSON text null; input with no bytes raises
            // JsonException instead.
            return JsonSerializer.Deserialize<T>(data, options) ?? throw new BundleFormatException($"'{what}' is empty (null)");
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, position {e.BytePositionInLine + 1}" : "";
            throw new BundleFormatException($"'{what}' is malformed JSON{where}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new BundleFormatException($"'{what}' is malformed JSON: {e.Message}", e);
        }
    }

    /// <summary>Reads an entry but never more than the limit, whatever its header claims.</summary>
    static byte[] ReadBounded(ZipArchiveEntry entry, BundleLimits limits)
    {
        try
        {
            using var s = entry.Open();
            // The declared length is only a starting capacity, capped by the limit so that a huge
            // claim reserves no more than that. The buffer grows if more data arrives.
            using var buffer = new MemoryStream((int)Math.Min(entry.Length, limits.MaxEntryBytes));
            var chunk = new byte[81920];
            int n;
            while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Tested before the chunk is written, so the buffer never holds more than the
                // limit; an entry of exactly that size passes.
                if (buffer.Length + n > limits.MaxEntryBytes)
                    throw new BundleFormatException($"entry '{entry.FullName}' unpacks to more than {limits.MaxEntryBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new BundleFormatException($"entry '{entry.FullName}' cannot be unpacked: {e.Message}", e);
        }
    }

    /// <summary>
    /// These four tests look only at leading bytes and don't decode the content. The length comes
    /// first so that short data gives false instead of an index error.
    /// </summary>
    static bool IsPng(byte[] d) => d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';
    static bool IsJpeg(byte[] d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
    /// <summary>
    /// Bytes 4 to 7 hold the RIFF size, which varies from file to file, so the comparison skips
    /// them and goes on at byte 8.
    /// </summary>
    static bool IsWav(byte[] d) => d.Length >= 12 && d[0] == (byte)'R' && d[1] == (byte)'I' && d[2] == (byte)'F' && d[3] == (byte)'F' && d[8] == (byte)'W' && d[9] == (byte)'A';
    static bool IsOgg(byte[] d) => d.Length >= 4 && d[0] == (byte)'O' && d[1] == (byte)'g' && d[2] == (byte)'g' && d[3] == (byte)'S';
}
