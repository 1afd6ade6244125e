/*
 * Hosts the content service in the test process over a given folder, for tests that need real HTTP
 * requests. The caller receives the running application together with its address and owns it, so
 * the caller has to stop or dispose it.
 */
using CoinWalk.Server.ContentService;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CoinWalk.Module.Tests.Support;

/// <summary>The real content service serving a folder on 127.0.0.1 at a free port.</summary>
static class LoopbackContentService
{
    public static async Task<(WebApplication App, Uri Address)> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapContentService(new ContentServiceOptions { ContentRoot = folder });
        await app.StartAsync();
        // With port 0 the system picks the port, so the address can be read only after the start
        // has bound it.
        return (app, new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()));
    }
}
