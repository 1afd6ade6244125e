/*
 * Checks the content service from a client's side: whole files, validators, ranges, the addresses
 * written into the catalogue, and paths that try to leave the folder. Each test starts its own
 * ContentServiceFixture over the same small tree written by Fill, so a test may change files or
 * options without touching another. Most requests go through the fixture's HttpClient; the path
 * tests use RawGet, which writes the request line to a socket itself.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;

namespace CoinWalk.Server.Tests.ContentService;

public sealed class ContentServiceTests
{
    /// <summary>
    /// The values run from 0 to 250 and start over, so a slice taken at a wrong offset shows up in
    /// a comparison: byte 250 is 250, byte 251 is 0 again, and bytes 990 to 999 are 237 to 246.
    /// </summary>
    static readonly byte[] bundle = Enumerable.Range(0, 1000).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>
    /// Writes the tree the tests share: a map bundle, a picture, a dot file inside the root, a text
    /// file just outside it, and a catalogue that names the bundle. The two texts are markers that
    /// NothingOutsideTheFolderIsServed looks for in responses.
    /// </summary>
    static void Fill(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "maps"));
        File.WriteAllBytes(Path.Combine(root, "maps", "city.cwbundle"), bundle);
        Directory.CreateDirectory(Path.Combine(root, "pictures"));
        File.WriteAllBytes(Path.Combine(root, "pictures", "logo.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(root, ".secret"), "hidden");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "OUTSIDE-SECRET");
        var catalogue = new CatalogueBuilder();
        // The map is stored by its path relative to the root; the catalogue tests check which
        // absolute address the service puts in its place.
        catalogue.Maps.Add(new CatalogueMap { theme = "Mars", gameplay = new GameplayJSON { map = new GameplayMap { map_id = 3, map_path = CatalogueAddresses.Of("maps/city.cwbundle") } } });
        File.WriteAllBytes(Path.Combine(root, CatalogueBuilder.FileName), catalogue.ToBytes());
    }

    [Fact]
    public async Task ServesWholeFilesWithTypesAndValidators()
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);

        using var whole = await s.Client.GetAsync("maps/city.cwbundle");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(bundle, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/zip", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal("bytes", Assert.Single(whole.Headers.AcceptRanges));
        Assert.NotNull(whole.Headers.ETag);
        Assert.NotNull(whole.Content.Headers.LastModified);

        using var png = await s.Client.GetAsync("pictures/logo.png");
        Assert.Equal("image/png", png.Content.Headers.ContentType!.MediaType);

        using var head = await s.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "maps/city.cwbundle"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // A HEAD answer has no body, yet its length header must still give the 1000 bytes of the
        // file.
        Assert.Equal(bundle.Length, head.Content.Headers.ContentLength);

        // A client holding the current version gets 304 by tag and by date.
        var byTag = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        byTag.Headers.IfNoneMatch.Add(whole.Headers.ETag!);
        using var notModified = await s.Client.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        var byDate = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        // Sends back the date the server itself gave, so the file counts as not modified since
        // then.
        byDate.Headers.IfModifiedSince = whole.Content.Headers.LastModified;
        using var notModified2 = await s.Client.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, notModified2.StatusCode);

        // A changed file has a new tag.
        File.WriteAllBytes(Path.Combine(s.Root, "maps", "city.cwbundle"), [1, 2, 3]);
        // Moves the time a minute ahead, so the file's date surely differs from the first
        // version's even when both writes fall within one clock tick.
        File.SetLastWriteTimeUtc(Path.Combine(s.Root, "maps", "city.cwbundle"), DateTime.UtcNow.AddMinutes(1));
        var stale = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        // The tag of the old content no longer matches, so the server must send the new bytes
        // instead of a 304.
        stale.Headers.IfNoneMatch.Add(whole.Headers.ETag!);
        using var changed = await s.Client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal([1, 2, 3], await changed.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The four forms over 1000 bytes: both ends given, an open end (990- runs to 999), a suffix
    /// (-10 is the last ten, 990 to 999), and an end past the file, which is cut to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 9)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=500-5000", 500, 999)]
    public async Task AnswersRanges(string range, int from, int to)
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);
        var request = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        request.Headers.Range = RangeHeaderValue.Parse(range);

        using var response = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // HTTP ranges include their last byte while a C# range excludes its end, hence the + 1:
        // 0-9 compares bundle[0..10], ten bytes.
        Assert.Equal(bundle[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(new ContentRangeHeaderValue(from, to, bundle.Length), response.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("items=0-1")]
    [InlineData("pages=2-")]
    public async Task ARangeInAnotherUnitIsIgnored(string range)
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);
        var request = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        // Added without validation, so the header goes out just as the test case spells it.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task CatalogueAddressesDoNotFollowTheHostHeader()
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);
        var request = new HttpRequestMessage(HttpMethod.Get, "catalogue.json");
        // Only the header changes; the connection still goes to the fixture's address, which is
        // the one the catalogue must show.
        request.Headers.Host = "attacker.example";

        using var response = await s.Client.SendAsync(request);
        var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(new Uri(s.Address, "maps/city.cwbundle").ToString(), json["maps"]![0]!["gameplay"]!["map"]!["map_path"]!.GetValue<string>());
    }

    [Fact]
    public async Task UnsatisfiableRangeIs416()
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);
        var request = new HttpRequestMessage(HttpMethod.Get, "maps/city.cwbundle");
        request.Headers.Range = RangeHeaderValue.Parse("bytes=5000-6000");

        using var response = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The first byte asked for, 5000, lies beyond the end, so no part can be sent; the header
        // reports only the full length.
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange!.ToString());
    }

    [Theory]
    [InlineData("/..%2foutside.txt")]
    [InlineData("/maps/..%2f..%2foutside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/maps/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/../outside.txt")]
    [InlineData("/..\\outside.txt")]
    [InlineData("/.secret")]
    [InlineData("//etc/passwd")]
    public async Task NothingOutsideTheFolderIsServed(string rawPath)
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);
        // A plain request through the same helper must succeed first; otherwise a 404 below could
        // come from a broken setup and not from the path.
        Assert.Equal(200, (await RawGet(s.Address, "/pictures/logo.png")).Status);

        var (status, body) = await RawGet(s.Address, rawPath);

        // RawGet returns the headers together with the content, so the markers are looked for in
        // the whole response.
        Assert.DoesNotContain("OUTSIDE-SECRET", body);
        Assert.DoesNotContain("hidden", body);
        Assert.True(status is 400 or 404, $"{rawPath} answered {status}");
    }

    [Fact]
    public async Task CatalogueAddressesPointAtTheService()
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill);

        var json = JsonNode.Parse(await s.Client.GetStringAsync("catalogue.json"))!;
        var mapPath = json["maps"]![0]!["gameplay"]!["map"]!["map_path"]!.GetValue<string>();

        Assert.Equal(new Uri(s.Address, "maps/city.cwbundle").ToString(), mapPath);
        // The address is absolute, so HttpClient uses it as it stands and ignores its base
        // address; this shows that the catalogue's link can really be downloaded.
        using var download = await s.Client.GetAsync(mapPath);
        Assert.Equal(bundle, await download.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ConfiguredBaseAddressAndPrefixWin()
    {
        await using var s = await ContentServiceFixture.StartAsync(Fill, o =>
        {
            // The base address replaces the service's own address including the route prefix: the
            // expected link has /coinwalk/ and no /content. The trailing slash matters, as
            // relative resolution would otherwise drop the last segment.
            o.PublicBaseAddress = new Uri("https://cdn.test/coinwalk/");
            o.RoutePrefix = "/content";
        });

        var json = JsonNode.Parse(await s.Client.GetStringAsync("content/catalogue.json"))!;

        Assert.Equal("https://cdn.test/coinwalk/maps/city.cwbundle", json["maps"]![0]!["gameplay"]!["map"]!["map_path"]!.GetValue<string>());
        using var file = await s.Client.GetAsync("content/maps/city.cwbundle");
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        // With a prefix set, the same file must not answer at the old path as well.
        using var unprefixed = await s.Client.GetAsync("maps/city.cwbundle");
        Assert.Equal(HttpStatusCode.NotFound, unprefixed.StatusCode);
    }

    /// <summary>A request sent as written: HttpClient would clean the path before sending it.</summary>
    static async Task<(int Status, string Body)> RawGet(Uri address, string rawPath)
    {
        using var tcp = new TcpClient();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(address.Host, address.Port, cancel.Token);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"), cancel.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(cancel.Token);
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        var status = int.Parse(text.Split(' ')[1]);
        return (status, text);
    }
}
