/*
 * Runs the content service in-process over a fresh temporary folder, so that tests reach it over
 * real HTTP. StartAsync creates the folder, lets the test fill it, applies the test's option
 * changes, maps the service and starts listening. The object it returns holds the folder, the
 * bound address and a client for it, and disposing it stops the app and then removes the folder.
 */
using CoinWalk.Server.ContentService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Server.Tests.ContentService;

/// <summary>The content service on 127.0.0.1 with a free port, over a temporary folder.</summary>
public sealed class ContentServiceFixture : IAsyncDisposable
{
    readonly WebApplication app;

    ContentServiceFixture(WebApplication app, string root, Uri address)
    {
        this.app = app;
        Root = root;
        Address = address;
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Root { get; }
    public Uri Address { get; }
    public HttpClient Client { get; }

    public static async Task<ContentServiceFixture> StartAsync(Action<string> fill, Action<ContentServiceOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cw-content-" + Guid.NewGuid().ToString("N"));
        // The served folder sits one level below the temporary one, so a test can put a file
        // beside it that must stay out of reach.
        var root = Path.Combine(dir, "content");
        Directory.CreateDirectory(root);
        fill(root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var options = new ContentServiceOptions { ContentRoot = root };
        configure?.Invoke(options);
        app.MapContentService(options);
        await app.StartAsync();
        // Port 0 becomes a real port only once the server has bound, so the address is read after
        // the start.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new ContentServiceFixture(app, root, address);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Deletes the parent of Root, which also takes files written beside it.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { }
    }
}
