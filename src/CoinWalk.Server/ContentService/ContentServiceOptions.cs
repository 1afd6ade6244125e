namespace CoinWalk.Server.ContentService;

/// <summary>Settings of the content service.</summary>
public sealed class ContentServiceOptions
{
    /// <summary>The folder served: bundles, pictures, videos and catalogue.json.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>
    /// Address the catalogue's links start with. When null, the local address and port each connection arrived
    /// at (never the request's Host header). Read for every request, so a host may set it once it has bound.
    /// </summary>
    public Uri? PublicBaseAddress { get; set; }

    /// <summary>Path under which the folder is served, for example "/content"; empty serves it at the root.</summary>
    public string RoutePrefix { get; set; } = "";

    /// <summary>Cache-Control of served files; revalidation with ETag keeps clients current.</summary>
    public string CacheControl { get; set; } = "no-cache";
}
