using CoinWalk.Content.Generators.SampleContent;
using CoinWalk.Module.Shared;
using CoinWalk.Server.Hosting;

namespace CoinWalk.Desktop;

/// <summary>
/// Where the game server and the content service are: the configured addresses, or an embedded server on
/// loopback serving the sample content (built into the data folder on first start).
/// </summary>
public sealed class DesktopServices : IAsyncDisposable
{
    DesktopServices(string gameServer, Uri contentService, string dataDir, EmbeddedServer? embedded, BuiltInContent builtIn)
    {
        BuiltIn = builtIn;
        GameServer = gameServer;
        ContentService = contentService;
        DataDir = dataDir;
        Embedded = embedded;
    }

    /// <summary>WebSocket base address of the game server (ws://host:port).</summary>
    public string GameServer { get; }

    /// <summary>HTTP base address of the content service.</summary>
    public Uri ContentService { get; }

    public string DataDir { get; }

    /// <summary>The built-in bundle, read from the sample content folder in the data folder.</summary>
    public BuiltInContent BuiltIn { get; }

    /// <summary>The in-process server, when no address was configured.</summary>
    public EmbeddedServer? Embedded { get; }

    public static async Task<DesktopServices> StartAsync(DesktopSettings settings, ILoggerFactory loggers, CancellationToken cancel)
    {
        var log = loggers.CreateLogger("CoinWalk.Desktop.Services");
        var dataDir = settings.ResolvedDataDir;
        if (!string.IsNullOrWhiteSpace(settings.Server) && !string.IsNullOrWhiteSpace(settings.Content))
            return new DesktopServices(settings.Server!, new Uri(settings.Content!), dataDir, null, LoadBuiltIn(dataDir, log));

        string? contentDir = null;
        if (string.IsNullOrWhiteSpace(settings.Content))
        {
            contentDir = Path.Combine(dataDir, "content");
            if (!SampleContentBuilder.IsComplete(contentDir))
            {
                if (SampleContentBuilder.IsStale(contentDir))
                {
                    // maps cached from the old content would be played instead of the new ones
                    log.LogInformation("content: the sample content in {Dir} is from an older version: building it again", contentDir);
                    ClearBundleCache(dataDir, log);
                }
                else log.LogInformation("content: building the sample content in {Dir} (first start)", contentDir);
                var built = SampleContentBuilder.Build(contentDir);
                log.LogInformation("content: {Files} files in {Seconds:F1} s", built.Files.Count, built.Elapsed.TotalSeconds);
            }
        }
        var embedded = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(dataDir, "server"),
            ContentFolder = contentDir,
            Loggers = loggers,
        }, cancel).ConfigureAwait(false);
        var game = string.IsNullOrWhiteSpace(settings.Server) ? embedded.WebSocketBase : settings.Server!;
        var content = string.IsNullOrWhiteSpace(settings.Content) ? embedded.BaseAddress : new Uri(settings.Content!);
        log.LogInformation("server: game {Game}, content {Content}", game, content);
        return new DesktopServices(game, content, dataDir, embedded, LoadBuiltIn(dataDir, log));
    }

    static void ClearBundleCache(string dataDir, ILogger log)
    {
        var cache = Path.Combine(dataDir, CoinWalk.Platform.DesktopMediaServices.BundleCacheFolder);
        try
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("content: the map cache {Dir} could not be cleared: {Message}", cache, e.Message);
        }
    }

    /// <summary>
    /// The built-in bundle of the data folder's sample content; written there alone when the content is served from
    /// elsewhere or the folder predates it. A bundle that cannot be written or read is logged and the game plays
    /// without it.
    /// </summary>
    static BuiltInContent LoadBuiltIn(string dataDir, ILogger log)
    {
        var contentDir = Path.Combine(dataDir, "content");
        string path;
        try
        {
            path = BuiltInBundle.EnsureIn(contentDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("content: cannot write the built-in bundle in {Dir}: {Reason}", contentDir, e.Message);
            return BuiltInContent.Unavailable($"no built-in bundle in {contentDir}: {e.Message}");
        }
        var builtIn = BuiltInContent.Load(path);
        if (!builtIn.IsLoaded) log.LogError("content: {Problem}", builtIn.Problem);
        return builtIn;
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null) await Embedded.DisposeAsync().ConfigureAwait(false);
    }
}
