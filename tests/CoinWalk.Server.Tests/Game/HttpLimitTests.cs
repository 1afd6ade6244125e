/*
 * Checks the limits on the HTTP side against real hosts: the guest sign-up quota and its defaults,
 * the header timeout, and catalogue addresses under a foreign Host header. Most tests go through
 * TestServer; the one for defaults only creates a host and reads its options, and the timeout test
 * uses a raw TCP socket because HttpClient would send a complete request.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Server.Hosting;

namespace CoinWalk.Server.Tests.Game;

/// <summary>What the HTTP side of the server refuses or bounds: guest sign-ups, silent connections, foreign Host names.</summary>
public sealed class HttpLimitTests
{
    [Fact]
    public async Task GuestSignUpsAreLimitedPerAddress()
    {
        await using var server = await TestServer.StartAsync(o => o.GuestTokensPerMinutePerAddress = 3);

        // G0, G1 and G2 use up the quota of three, and GuestAsync throws if one of them fails. The
        // fourth request must get 429 with a Retry-After header.
        for (var i = 0; i < 3; i++) await server.GuestAsync("G" + i);
        using var refused = await server.Http.PostAsJsonAsync("/auth/guest", new { name = "one too many" });

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", 0)]
    [InlineData("http://0.0.0.0:0", 10)]
    public async Task TheGuestLimitIsOnByDefaultOffLoopback(string url, int expected)
    {
        var folder = Directory.CreateTempSubdirectory("coinwalk-guest-limit-").FullName;
        await using (var host = ServerHost.Create(new ServerHostOptions { Urls = [url], DataFolder = folder, GuestTokens = true }))
            Assert.Equal(expected, host.Game.Options.GuestTokensPerMinutePerAddress);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// One case sends nothing, the other starts a header that never ends.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\nX-Slow: ")]
    public async Task AConnectionThatSendsNoWholeRequestIsClosedAfterTheHeaderTimeout(string sent)
    {
        await using var server = await TestServer.StartAsync(configureHost: h => h.RequestHeadersTimeout = TimeSpan.FromSeconds(1));
        var address = server.Host.Addresses[0];
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));

        using var timeout = new CancellationTokenSource(TestServer.Wait);
        var buffer = new byte[4096];
        int read;
        try
        {
            // Reads past anything the server sends before closing. Both a read of 0 bytes and an
            // IOException from a reset count as closed.
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0) { }
        }
        catch (IOException) { }
        Assert.False(timeout.IsCancellationRequested, "the server kept the silent connection open");
    }

    [Fact]
    public async Task CatalogueAddressesIgnoreTheHostHeader()
    {
        await using var server = await TestServer.StartAsync(prepareContent: root =>
        {
            var catalogue = new CatalogueBuilder();
            catalogue.Maps.Add(new CatalogueMap { theme = "Mars", gameplay = new GameplayJSON { map = new GameplayMap { map_id = 3, map_path = CatalogueAddresses.Of("maps/city.cwbundle") } } });
            File.WriteAllBytes(Path.Combine(root, CatalogueBuilder.FileName), catalogue.ToBytes());
        });
        using var request = new HttpRequestMessage(HttpMethod.Get, "/catalogue.json");
        // Only the header changes; the request still goes to the loopback address, which the
        // expected map_path is built from.
        request.Headers.Host = "attacker.example";

        using var response = await server.Http.SendAsync(request);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(new Uri(server.Host.Addresses[0], "maps/city.cwbundle").ToString(), json["maps"]![0]!["gameplay"]!["map"]!["map_path"]!.GetValue<string>());
    }
}
