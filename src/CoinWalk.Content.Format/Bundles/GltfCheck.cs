/*
 * Decides whether a glTF model can be loaded from a bundle and returns the reason as text when it
 * cannot. Problem first finds the JSON, either inside a GLB container or as the whole input, then
 * parses it and checks the header, the required extensions and the buffer and image addresses,
 * stopping at the first failure. The caller supplies the entry lookup, so nothing here opens the
 * bundle itself.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace CoinWalk.Content.Format.Bundles;

/// <summary>
/// Checks a glTF or GLB before a loader sees it: well-formed, no required extensions (Draco and the
/// like cannot be decoded here), and no buffer or image that points outside the bundle.
/// </summary>
public static class GltfCheck
{
    const uint GlbMagic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>Returns null when the model can be used, else the reason it cannot.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, Func<string, bool> entryExists)
    {
        ReadOnlySpan<byte> json;
        // Input without the magic, or shorter than the 12-byte header, is treated as plain JSON,
        // so a cut-off GLB header ends up as a parse error.
        if (bytes.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
        {
            var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
            if (version != 2) return $"GLB version {version} is not supported";
            if (length > bytes.Length || bytes.Length < 20) return "GLB is truncated";
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
            var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
            if (chunkType != JsonChunk) return "GLB does not start with a JSON chunk";
            // The length check above guarantees at least 20 bytes, so the subtraction cannot go
            // negative, and passing here keeps the cast to int in range. With 100 bytes, a chunk
            // length of 80 passes and 81 is refused.
            if (chunkLength > bytes.Length - 20) return "GLB JSON chunk is truncated";
            json = bytes.Slice(20, (int)chunkLength);
        }
        else
        {
            json = bytes;
        }

        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "glTF root is not an object";
            if (!root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object)
                return "glTF has no asset header";
            // An absent or empty list passes; only a non-empty one stops the model.
            if (root.TryGetProperty("extensionsRequired", out var required) && required.ValueKind == JsonValueKind.Array && required.GetArrayLength() > 0)
            {
                var names = string.Join(", ", required.EnumerateArray().Select(e => e.ToString()));
                return $"glTF requires extensions this loader does not support: {names}";
            }
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                {
                    // An item without a uri is skipped, as glTF lets buffers and images take their
                    // data from inside the file.
                    if (!item.TryGetProperty("uri", out var uriEl) || uriEl.ValueKind != JsonValueKind.String) continue;
                    var uri = uriEl.GetString() ?? "";
                    if (uri.StartsWith("data:", StringComparison.Ordinal)) continue;
                    // Decoding comes before the checks so that an escaped path such as
                    // "%2e%2e/a.bin" is judged as "../a.bin", and the lookup gets the decoded
                    // name.
                    var decoded = Uri.UnescapeDataString(uri);
                    if (decoded.Contains("://", StringComparison.Ordinal) || !BundleEntryNames.IsSafe(decoded, 240, out _) || !entryExists(decoded))
                        return $"glTF {list} uri '{uri}' does not name an entry of this bundle";
                }
            }
        }
        catch (JsonException e)
        {
            return $"malformed glTF JSON: {e.Message}";
        }
        catch (ArgumentException e)
        {
            return $"malformed glTF: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Looks at the first four bytes only, so a true result says nothing about whether Problem
    /// would accept the file.
    /// </summary>
    public static bool LooksLikeGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic;
}
