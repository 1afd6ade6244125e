namespace CoinWalk.Server.ContentService;

/// <summary>Settings of the content service.</summary>
public sealed class ContentServiceOptions
{
    /// <summary>The folder served: bundles, pictures, videos and catalogue.json.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>
    /// Address the catalogue's links start with. When null the address of each request is used
    /// (scheme, host and path base), so the catalogue points at whatever name the client used.
    /// </summary>
    public Uri? PublicBaseAddress { get; set; }

    /// <summary>Path under which the folder is served, for example "/content"; empty serves it at the root.</summary>
    public string RoutePrefix { get; set; } = "";

    /// <summary>Cache-Control of served files; revalidation with ETag keeps clients current.</summary>
    public string CacheControl { get; set; } = "no-cache";
}
