/*
 * Maps two GET and HEAD routes, one for the catalogue and one for the other files of the content
 * folder. File lets ContentPaths decide about the path and hands the found file to the framework's
 * file result, which handles ranges and conditional requests. Catalogue parses the stored JSON for
 * each request, has its addresses rewritten to start with BaseAddress, and serves the new bytes.
 * Both first drop a Range header the service does not support.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Net.Http.Headers;

namespace CoinWalk.Server.ContentService;

/// <summary>
/// Serves a content folder over HTTP: GET and HEAD with ranges (206/416), ETag and Last-Modified
/// (304), content types by extension, and /catalogue.json with absolute addresses of this service.
/// </summary>
public static partial class ContentServiceEndpoints
{
    public static IEndpointRouteBuilder MapContentService(this IEndpointRouteBuilder app, ContentServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.ContentRoot)) throw new ArgumentException("a content folder is required", nameof(options));
        // Made absolute once, so a later change of the working directory does not move the served
        // folder.
        var root = Path.GetFullPath(options.ContentRoot);
        // "content", "/content" and "/content/" all become "/content"; an empty prefix becomes "/"
        // and then "", so that the routes below do not start with two slashes.
        var prefix = "/" + options.RoutePrefix.Trim('/');
        if (prefix == "/") prefix = "";
        var logger = app.ServiceProvider.GetService<ILoggerFactory>()?.CreateLogger("CoinWalk.ContentService") ?? NullLogger.Instance;
        string[] methods = ["GET", "HEAD"];

        // Routing prefers this literal route to the catch-all below, so the catalogue arrives here
        // and is rewritten.
        app.MapMethods(prefix + "/" + CatalogueBuilder.FileName, methods, (HttpContext http) => Catalogue(http, root, prefix, options, logger));
        app.MapMethods(prefix + "/{**path}", methods, (HttpContext http, string? path) => File(http, root, path, options, logger));
        Log.Serving(logger, root, prefix.Length == 0 ? "/" : prefix);
        return app;
    }

    static IResult File(HttpContext http, string root, string? path, ContentServiceOptions options, ILogger logger)
    {
        switch (ContentPaths.Resolve(root, path, out var full))
        {
            case ContentPaths.Outcome.Refused:
                Log.Refused(logger, Printable(path));
                return Results.BadRequest();
            case ContentPaths.Outcome.NotFound:
                return Results.NotFound();
        }
        // Must happen before the result is returned, because the result reads the Range header
        // when it executes.
        IgnoreUnknownRangeUnit(http);
        var info = new FileInfo(full);
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        // Built from length and write time, so the file need not be read: 1000 bytes give a tag
        // that starts with 3e8. The inner quotes belong to the tag's syntax.
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        http.Response.Headers.CacheControl = options.CacheControl;
        return Results.File(full, ContentTypes.Of(full), lastModified: modified, entityTag: tag, enableRangeProcessing: true);
    }

    static IResult Catalogue(HttpContext http, string root, string prefix, ContentServiceOptions options, ILogger logger)
    {
        var file = Path.Combine(root, CatalogueBuilder.FileName);
        if (!System.IO.File.Exists(file)) return Results.NotFound();
        JsonNode? node;
        try
        {
            // A broken or locked file gives a logged error and status 500, while a missing one was
            // answered with 404 above.
            node = JsonNode.Parse(System.IO.File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.BadCatalogue(logger, file, e.Message);
            return Results.Problem("catalogue.json cannot be read", statusCode: StatusCodes.Status500InternalServerError);
        }
        IgnoreUnknownRangeUnit(http);
        var baseAddress = BaseAddress(http, prefix, options);
        CatalogueAddresses.Rewrite(node, baseAddress);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });
        // Hashes the rewritten bytes, not the file: clients that arrive at different local
        // addresses get different bodies from the same file, and their tags must differ too. The
        // first 32 hex digits, 16 bytes of the hash, are used.
        var tag = new EntityTagHeaderValue($"\"{Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]}\"");
        http.Response.Headers.CacheControl = "no-cache";
        return Results.Bytes(bytes, "application/json", lastModified: new DateTimeOffset(System.IO.File.GetLastWriteTimeUtc(file)), entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>
    /// The configured address, else the address and port the connection arrived at. Never the request's Host
    /// header: whoever sends the request would choose where every address of the catalogue points.
    /// </summary>
    static string BaseAddress(HttpContext http, string prefix, ContentServiceOptions options)
    {
        if (options.PublicBaseAddress is { } configured) return configured.ToString().TrimEnd('/') + "/";
        var req = http.Request;
        var local = http.Connection.LocalIpAddress;
        if (local is { IsIPv4MappedToIPv6: true }) local = local.MapToIPv4();
        var host = local is null ? "127.0.0.1" : local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{req.Scheme}://{host}:{http.Connection.LocalPort}{req.PathBase.Value}{prefix}/";
    }

    /// <summary>Only byte ranges are served: a Range in any other unit ("items=0-1") is ignored and the whole file goes.</summary>
    static void IgnoreUnknownRangeUnit(HttpContext http)
    {
        var range = http.Request.Headers.Range;
        if (range.Count == 0) return;
        var text = range.ToString().AsSpan().TrimStart();
        var equals = text.IndexOf('=');
        // "bytes=0-99" stays for the framework to judge; a value without "=" is removed like one
        // with a foreign unit.
        if (equals < 0 || !text[..equals].Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase)) http.Request.Headers.Remove("Range");
    }

    /// <summary>
    /// Keeps a request path to one short log line: line breaks and other control characters become
    /// '?', and the text is cut after 200 characters.
    /// </summary>
    static string Printable(string? s) => new((s ?? "").Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    static partial class Log
    {
        /// <summary>
        /// The logging source generator writes the bodies of these methods and matches placeholders
        /// to parameters by name, so rename both together.
        /// </summary>
        [LoggerMessage(201, LogLevel.Information, "Content service serves {Folder} at {Prefix}")]
        public static partial void Serving(ILogger logger, string folder, string prefix);

        [LoggerMessage(202, LogLevel.Warning, "Content request refused: path {Path} is not a plain path inside the content folder")]
        public static partial void Refused(ILogger logger, string path);

        [LoggerMessage(203, LogLevel.Error, "Content catalogue {File} cannot be read: {Message}")]
        public static partial void BadCatalogue(ILogger logger, string file, string message);
    }
}
