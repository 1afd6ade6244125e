/*
 * Looks up content types by file extension in the framework's default table, which is extended
 * once at type initialisation and then shared by all callers.
 */
using Microsoft.AspNetCore.StaticFiles;

namespace CoinWalk.Server.ContentService;

/// <summary>Content types of the files a content folder holds.</summary>
public static class ContentTypes
{
    static readonly FileExtensionContentTypeProvider provider = Create();

    static FileExtensionContentTypeProvider Create()
    {
        var p = new FileExtensionContentTypeProvider();
        // Assigning through the indexer adds or replaces, so an extension the default table
        // already holds causes no exception.
        p.Mappings[".cwbundle"] = "application/zip";
        p.Mappings[".glb"] = "model/gltf-binary";
        p.Mappings[".gltf"] = "model/gltf+json";
        p.Mappings[".json"] = "application/json";
        p.Mappings[".ogg"] = "audio/ogg";
        p.Mappings[".wav"] = "audio/wav";
        p.Mappings[".mp4"] = "video/mp4";
        p.Mappings[".webm"] = "video/webm";
        return p;
    }

    /// <summary>
    /// Unknown or missing extensions are served as plain bytes.
    /// </summary>
    public static string Of(string path) => provider.TryGetContentType(path, out var type) ? type : "application/octet-stream";
}
