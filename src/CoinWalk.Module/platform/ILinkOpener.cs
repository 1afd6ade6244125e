namespace CoinWalk.Module.Platform;

/// <summary>The platform's link opener (the browser or the app that handles the link). Registered with the engine context.</summary>
public interface ILinkOpener
{
    /// <summary>Opens an http or https link; false (and logged) when it is refused or cannot be opened.</summary>
    bool Open(string link);
}

/// <summary>The rule every opener applies first: absolute http and https links only.</summary>
public static class WebLinks
{
    public static bool IsWebLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !link!.Any(char.IsControl);
}
