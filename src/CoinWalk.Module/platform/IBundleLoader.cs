using CoinWalk.Content.Format.Bundles;

namespace CoinWalk.Module.Platform;

/// <summary>A bundle request: the GET (or the cache read) and the checked bundle it gave.</summary>
public interface IBundleRequest : IHttpRequest
{
    /// <summary>The read and checked bundle, on success.</summary>
    ContentBundle? Bundle { get; }
    /// <summary>True when the bundle came from the bundle cache without a download.</summary>
    bool FromCache { get; }
}

/// <summary>Content bundles by address and version, served from the bundle cache when it holds them.</summary>
public interface IBundleLoader
{
    IBundleRequest Request(string address, BundleVersion version);
}
