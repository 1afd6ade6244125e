/*
 * Measures downloads from a content service that runs inside this process, on a port of the
 * loopback address. Run writes the test files to a temporary folder, starts the server and passes
 * its address to three measurements in turn, then stops it and deletes the folder. Throughput sets
 * the program's own client against curl, CachedReopen counts frames from command to completion
 * event, and ImageCacheHits times repeated loads. Each measurement keeps its caches in subfolders
 * of its own, so none profits from what an earlier one has fetched.
 */
using System.Diagnostics;
using System.Text;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.Platform;
using CoinWalk.Platform.Http;
using CoinWalk.Platform.Images;
using CoinWalk.Server.ContentService;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CoinWalk.Benchmarks.Maps;

/// <summary>
/// Map downloads on loopback against the content service: raw and bundle throughput next to curl fetching the
/// same file, frames from a cached <c>Gameplay_DownloadMap</c> to "DownloadMapCompleted", and image cache hits.
/// Run: dotnet run -c Release --project bench/CoinWalk.Benchmarks -- maps-download [megabytes]
/// </summary>
public static class MapDownloadScenario
{
    public const string Name = "maps-download";

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 48; further arguments are ignored.
        var megabytes = args.Length > 0 && int.TryParse(args[0], out var mb) ? mb : 48;
        var dir = Path.Combine(Path.GetTempPath(), "cw-bench-maps-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(content);
        try
        {
            File.WriteAllBytes(Path.Combine(content, "raw.bin"), RandomBytes(megabytes * 1024 * 1024));
            File.WriteAllBytes(Path.Combine(content, "map.cwbundle"), Bundle(megabytes));
            File.WriteAllBytes(Path.Combine(content, "logo.png"), Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
            var (app, address) = Start(content);
            using (app)
            {
                // Uri.ToString ends a bare address with a slash, and the paths below bring their
                // own.
                var baseUrl = address.ToString().TrimEnd('/');
                Throughput(baseUrl + "/raw.bin", "raw GET", dir);
                Throughput(baseUrl + "/map.cwbundle", "bundle GET + check", dir, bundle: true);
                CachedReopen(baseUrl + "/map.cwbundle", dir);
                ImageCacheHits(baseUrl + "/logo.png", dir);
                app.StopAsync().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            // An IOException here, such as from a file still in use, leaves the folder behind
            // without hiding an error thrown above.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each of the five runs times the program's client and then curl, so a slow phase of the
    /// machine affects both. The medians keep a single outlier from deciding the ratio.
    /// </summary>
    static void Throughput(string url, string label, string dir, bool bundle = false)
    {
        const int runs = 5;
        var ours = new List<double>();
        var curl = new List<double>();
        long bytes = 0;
        using var http = new DesktopHttpClient(new StbImageDecoder());
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            if (bundle)
            {
                // A separate cache folder for each run, bc0 to bc4, makes every request fetch the
                // bundle anew; with a shared one, later runs could be answered from disk.
                var cache = new CoinWalk.Platform.BundleCache.DiskBundleCache(Path.Combine(dir, "bc" + i));
                using var r = new CoinWalk.Platform.BundleCache.CachedBundleLoader(http, cache).Request(url, BundleVersion.OfAddress(url));
                while (!r.IsDone) Thread.Sleep(1);
                if (r.Result != HttpResult.Success) throw new InvalidOperationException(r.Error);
            }
            else
            {
                using var r = http.Get(url);
                r.Completion.Wait();
                if (r.Result != HttpResult.Success) throw new InvalidOperationException(r.Error);
                bytes = r.Data!.Length;
            }
            ours.Add(clock.Elapsed.TotalSeconds);
            curl.Add(Curl(url));
        }
        // Still 0 after the bundle branch, which gets no byte array, so the size is taken from the
        // served file.
        if (bytes == 0) bytes = new FileInfo(Path.Combine(dir, "content", "map.cwbundle")).Length;
        var o = Median(ours);
        var c = Median(curl);
        // 48 MiB in 0.1 s print as 480 MiB/s. The ratio compares times, so 1.50 means this client
        // took half as long again as curl.
        Console.WriteLine($"{label,-20} {bytes / 1048576.0,6:F1} MiB  ours {bytes / o / 1048576.0,8:F0} MiB/s  curl {bytes / c / 1048576.0,8:F0} MiB/s  time ratio ours/curl {o / c:F2}");
    }

    /// <summary>
    /// Uses the transfer time curl reports itself, which leaves out starting the process. The body
    /// is discarded, and curl must be on the path.
    /// </summary>
    static double Curl(string url)
    {
        var start = new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{time_total}", url]) { RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        // Read to the end before waiting, since a child blocked on a full pipe would not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    static void CachedReopen(string url, string dir)
    {
        var data = Path.Combine(dir, "data");
        using var store = new SqlitePreferenceStore(data);
        using var host = new HeadlessHost(7) { Paced = true };
        var events = new List<string>();
        var (media, owner) = DesktopMediaServices.Create(data);
        using (owner)
        {
            var services = new ModuleServices { Store = store, Activity = new Tap(events), Files = new DataFolderFiles(data), Media = media, BuiltIn = BenchBuiltIn.Content };
            ModuleRoot.Install(host.Context, services, new ModuleParts { DecorateScene = null });
            host.Context.Scenes.LoadImmediately(Consts.EventHandlerScene);
            host.Step(20);
            var json = "{\"map\":{\"map_id\":1,\"map_path\":\"" + url + "\"},\"campaign\":{\"campaign_id\":1}}";
            // Sends the download command and steps the host until the completion event arrives,
            // returning the steps taken. The events are cleared first, or the completion of the
            // previous call would end the loop at once. After 60 s it gives up and returns the
            // count so far.
            int Frames()
            {
                events.Clear();
                EventManager.inst!.Invoke("Gameplay_DownloadMap", json);
                var frames = 0;
                var clock = Stopwatch.StartNew();
                while (!events.Contains("DownloadMapCompleted") && clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    host.Step();
                    frames++;
                }
                return frames;
            }
            // The first call finds an empty data folder and has to download. The five after it
            // repeat the same command and show the cached path, so the order must stay.
            var fresh = Frames();
            var cached = Enumerable.Range(0, 5).Select(_ => Frames()).ToList();
            Console.WriteLine($"cached reopen        command to DownloadMapCompleted at 60 fps: fresh {fresh} frames, cached median {Median(cached.Select(f => (double)f).ToList())} frames (min {cached.Min()}, max {cached.Max()})");
        }
        // Runs after the media owner is disposed but before the host and the store, which the
        // using declarations release in reverse order when the method returns.
        ModuleStatics.Reset();
    }

    static void ImageCacheHits(string url, string dir)
    {
        using var http = new DesktopHttpClient(new StbImageDecoder());
        var loader = new DesktopImageLoader(http, new StbImageDecoder(), Path.Combine(dir, "images"));
        // Fills the disk cache and waits for it, so that the timed loads below can be hits.
        using (var first = loader.Load(url)) while (!first.IsDone) Thread.Sleep(1);
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            var clock = Stopwatch.StartNew();
            using var r = loader.Load(url);
            while (!r.IsDone) Thread.SpinWait(20);
            times.Add(clock.Elapsed.TotalMilliseconds);
            // A load that went to the server would distort the median, so it stops the benchmark.
            if (!r.FromCache) throw new InvalidOperationException("expected a cache hit");
        }
        // Of 200 sorted times, index 189 is the 190th, which is 95 percent of them.
        Console.WriteLine($"image cache hit      median {Median(times):F3} ms, p95 {times.Order().ElementAt(189):F3} ms (1x1 PNG, decode included)");
    }

    static (WebApplication, Uri) Start(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free one, so the real address is known only after the
        // start and is read from the server's features.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapContentService(new ContentServiceOptions { ContentRoot = folder });
        app.StartAsync().GetAwaiter().GetResult();
        return (app, new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()));
    }

    /// <summary>
    /// The fixed seed gives the same bytes for the same length, so repeated benchmark runs transfer
    /// equal content.
    /// </summary>
    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(3).NextBytes(b);
        return b;
    }

    static byte[] Bundle(int megabytes)
    {
        var root = new TemplateNode("Map_bench");
        root.Add(new TemplateNode("Ground"));
        // Base64 turns 3 bytes into 4 characters, so three quarters of the wanted size is
        // generated: 48 MiB of text come from 36 MiB of random bytes. The product is computed in
        // int, which holds up to 682 megabytes.
        var pad = Convert.ToBase64String(RandomBytes(megabytes * 1024 * 1024 * 3 / 4));
        return new BundleWriter("bench").AddTemplate("Map", new ObjectTemplate { Root = root })
            .AddData("padding", Encoding.UTF8.GetBytes("{\"p\":\"" + pad + "\"}")).ToBytes();
    }

    /// <summary>
    /// Takes the element at half the count, index 2 of 5. For an even count that is the upper of
    /// the two middle values, with no averaging, and an empty list throws.
    /// </summary>
    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    /// <summary>
    /// Records event names in the list that CachedReopen searches for the completion event.
    /// </summary>
    sealed class Tap(List<string> events) : IHostActivity
    {
        public void CallMethod(HostEvent e) => events.Add(e.Name);
    }
}
