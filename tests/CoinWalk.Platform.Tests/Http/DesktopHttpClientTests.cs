/*
 * Checks how the HTTP client reports downloads: body, progress, result kind and error text. A
 * loopback server plays one scripted route per case, such as a delay, a dropped connection, a
 * stall or a wrong length, and Done waits for the request to end before the outcome is read.
 * Failures arrive as a Result on the finished request, so the tests expect no exception from Get.
 * Tests that look at a request in progress call Done later, after those checks.
 */
using System.Net;
using System.Net.Sockets;
using CoinWalk.Module.Platform;
using CoinWalk.Platform.Http;
using CoinWalk.Platform.Images;
using CoinWalk.TestSupport;

namespace CoinWalk.Platform.Tests.Http;

public sealed class DesktopHttpClientTests : IDisposable
{
    readonly LoopbackHttpServer server = new();
    /// <summary>
    /// One second without data ends a request, which keeps the stall test short and far below the
    /// ten seconds that Done allows.
    /// </summary>
    readonly DesktopHttpClient http = new(new StbImageDecoder(), new HttpOptions { ReadInactivityTimeout = TimeSpan.FromSeconds(1) });

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Generic so that a texture request keeps its own type and its Image can be read after
    /// waiting.
    /// </summary>
    static T Done<T>(T request) where T : HttpGetRequest
    {
        Assert.True(request.Completion.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void DownloadsTheBodyWithProgress()
    {
        // 300,000 bytes in chunks of 30,000 make ten steps with 25 ms pauses, so the loop below
        // has about a quarter of a second to see values between 0 and 1.
        var body = TestData.Bytes(300_000);
        // chunks far enough apart that a loaded machine still sees the download part-way
        server.Serve("/a.bin", new TestRoute { Body = body, ChunkBytes = 30_000, ChunkDelayMs = 25 });
        using var get = http.Get(server.Url("/a.bin"));
        var seen = new List<float>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!get.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var p = get.Progress;
            // Stores a value only when it changed; the loop spins without a pause and would
            // otherwise fill the list with repeats.
            if (seen.Count == 0 || seen[^1] != p) seen.Add(p);
        }
        Done(get);
        Assert.Equal(HttpResult.Success, get.Result);
        Assert.Equal(200, get.ResponseCode);
        Assert.Equal(body, get.Data);
        Assert.Equal(1f, get.Progress);
        Assert.Equal("", get.Error);
        Assert.Contains(seen, p => p is > 0 and < 1);
        // A list equal to its sorted self proves that progress did not go backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusIsAProtocolError(int status, string text)
    {
        server.Serve("/e", new TestRoute { Status = status });
        using var get = Done(http.Get(server.Url("/e")));
        Assert.Equal(HttpResult.ProtocolError, get.Result);
        Assert.Equal(status, get.ResponseCode);
        // The error text is the response's status line, and no body is handed out as data.
        Assert.Equal(text, get.Error);
        Assert.Null(get.Data);
    }

    [Theory]
    [InlineData("unreachable")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void UnreachableOrForeignAddressesAreConnectionErrors(string url)
    {
        // The word is a marker, because attribute data must be constant while the port is found at
        // run time.
        if (url == "unreachable")
        {
            // Port 0 lets the system pick a free port. Once the listener stops, a connection to
            // that port should be refused.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/x";
        }
        using var get = Done(http.Get(url));
        Assert.Equal(HttpResult.ConnectionError, get.Result);
        Assert.StartsWith("Cannot ", get.Error);
        // No response was received, so the code stays 0, also for the two addresses that are not
        // HTTP.
        Assert.Equal(0, get.ResponseCode);
    }

    [Fact]
    public void ATruncatedBodyIsNeverASuccess()
    {
        // The server sends 10,000 bytes but announces 10,500. Progress therefore ends near 0.95,
        // and the error names both numbers.
        server.Serve("/t", new TestRoute { Body = TestData.Bytes(10_000), ExtraAnnounced = 500 });
        using var get = Done(http.Get(server.Url("/t")));
        Assert.Equal(HttpResult.ConnectionError, get.Result);
        Assert.Contains("10000 of 10500 bytes", get.Error);
        Assert.Null(get.Data);
        Assert.True(get.Progress < 1);
    }

    [Fact]
    public void ADroppedBodyContinuesWithARangeRequest()
    {
        var body = TestData.Bytes(50_000);
        // The connection drops after 20,000 of 50,000 bytes, and a second request fetches the
        // rest. Comparing the whole body shows that the two parts join without gap or overlap.
        server.Serve("/r", new TestRoute { Body = body, DropAfter = 20_000, Ranges = true, ChunkBytes = 5_000 });
        using var get = Done(http.Get(server.Url("/r")));
        Assert.Equal(HttpResult.Success, get.Result);
        Assert.Equal(body, get.Data);
        Assert.Equal(2, server.Hits("/r"));
    }

    [Fact]
    public void ADroppedBodyWithoutRangesFails()
    {
        server.Serve("/d", new TestRoute { Body = TestData.Bytes(50_000), DropAfter = 20_000, ChunkBytes = 5_000 });
        using var get = Done(http.Get(server.Url("/d")));
        Assert.Equal(HttpResult.ConnectionError, get.Result);
        // One hit shows that the client does not ask again when the server offers no ranges.
        Assert.Equal(1, server.Hits("/d"));
    }

    [Fact]
    public void AStalledBodyGivesUpAfterTheInactivityTime()
    {
        server.Serve("/s", new TestRoute { Body = TestData.Bytes(10_000), StallAfter = 3_700 });
        using var get = http.Get(server.Url("/s"));
        // Bytes sent are not yet bytes received, so the test waits for the server first and then
        // for the client's own count.
        Assert.True(server.WaitSent("/s", 3_700));
        SpinWait.SpinUntil(() => get.BytesReceived >= 3_700, 5000);
        // 3,700 of 10,000 bytes is 0.37. This check and the next must run before the one-second
        // limit ends the request.
        Assert.InRange(get.Progress, 0.369f, 0.371f);
        Assert.False(get.IsDone);
        Done(get);
        Assert.Equal(HttpResult.ConnectionError, get.Result);
        Assert.Contains("no data", get.Error);
    }

    [Fact]
    public void DisposingARunningRequestAbortsIt()
    {
        server.Serve("/s", new TestRoute { Body = TestData.Bytes(10_000), StallAfter = 100 });
        var get = http.Get(server.Url("/s"));
        Assert.True(server.WaitSent("/s", 100));
        // Disposing is the action under test, hence no using above. The request must still
        // complete and keep its result readable afterwards.
        get.Dispose();
        Done(get);
        Assert.Equal(HttpResult.ConnectionError, get.Result);
    }

    [Fact]
    public void ABodyOverTheBoundFails()
    {
        // A client of its own carries the limit of 1,000 bytes, which the 5,000-byte body exceeds.
        // That counts as a data error, since the connection itself worked.
        using var small = new DesktopHttpClient(new StbImageDecoder(), new HttpOptions { MaxBodyBytes = 1000 });
        server.Serve("/big", TestData.Bytes(5000));
        using var get = Done(small.Get(server.Url("/big")));
        Assert.Equal(HttpResult.DataProcessingError, get.Result);
        Assert.Contains("larger than", get.Error);
    }

    [Fact]
    public void TextureRequestsDecodeOrFail()
    {
        server.Serve("/p.png", TestData.TinyPng());
        server.Serve("/bad.png", TestData.Bytes(100));
        using var good = Done(http.GetTexture(server.Url("/p.png")));
        using var bad = Done(http.GetTexture(server.Url("/bad.png")));
        Assert.Equal(HttpResult.Success, good.Result);
        // One pixel takes four bytes, one for each RGBA channel.
        Assert.Equal((1, 1, 4), (good.Image!.Width, good.Image.Height, good.Image.Rgba.Length));
        // The downloaded bytes stay available beside the decoded image.
        Assert.Equal(TestData.TinyPng(), good.Data);
        // The download succeeded here too; it is the decoding that fails, so the result is a data
        // error without an image.
        Assert.Equal(HttpResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Image);
    }
}
