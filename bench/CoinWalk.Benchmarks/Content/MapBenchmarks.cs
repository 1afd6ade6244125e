/*
 * Measures the cost of generated city maps at three stages: making them, turning their bundle
 * bytes into scene objects, and stepping a frame with one in the scene. MapBenchmarks repeats its
 * methods for each theme and adds columns with the size of the map, which StatColumn gets by
 * generating the map again for the report. AllMapsBenchmark sets sequential generation against
 * parallel. MapFrameBenchmark keeps one map alive in a headless host and times single steps.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Maps;
using CoinWalk.Content.Templates;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Benchmarks.Content;

/// <summary>
/// Map content costs: generating all nine maps, and per theme the way from bundle bytes to a map
/// instantiated in a scene (read and check the bundle, build the object template, instantiate it).
/// The draw calls, triangles and bundle size of each map are extra columns.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MapColumns))]
public class MapBenchmarks
{
    byte[] bundle = [];
    HeadlessHost host = null!;
    readonly TemplateInstantiator instantiator = TemplateInstantiator.ForEngine(new ComponentRegistry());

    /// <summary>
    /// Feeds the Theme parameter, so Setup and Cleanup run around each theme and a new entry in
    /// MapThemes is measured without a change here.
    /// </summary>
    public static IEnumerable<string> Themes => MapThemes.All.Select(t => t.MapName);

    [ParamsSource(nameof(Themes))]
    public string Theme { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // Generated outside the measured method, so that BytesToMap starts from finished bytes.
        bundle = CityMapGenerator.Generate(MapThemes.Get(Theme)).Bundle;
        host = new HeadlessHost(seed: 1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "bundle bytes -> instantiated map")]
    public GameObject BytesToMap()
    {
        var read = ContentBundle.Read(bundle);
        var template = instantiator.CreateTemplate(read).Root;
        var map = GameObject.Instantiate(template);
        // Destroyed within the same call, otherwise maps would pile up in the scene and later
        // calls would run against a fuller one. The measured time therefore includes the
        // destruction. The returned reference only keeps the result in use.
        GameObject.DestroyImmediate(map);
        return map;
    }

    [Benchmark(Description = "generate this map")]
    public GeneratedMap Generate() => CityMapGenerator.Generate(MapThemes.Get(Theme));

    sealed class MapColumns : ManualConfig
    {
        public MapColumns()
        {
            AddColumn(new StatColumn("draw calls", s => s.DrawCalls));
            AddColumn(new StatColumn("triangles", s => s.Triangles));
            // The cast drops the fraction, so 2560 bytes show as 2 KiB.
            AddColumn(new StatColumn("bundle KiB", s => (int)(s.BundleBytes / 1024)));
        }
    }

    /// <summary>
    /// One column of the report: pick selects the number from the map's statistics, and the name
    /// gives both the header and the unique Id.
    /// </summary>
    sealed class StatColumn(string name, Func<MapStats, int> pick) : IColumn
    {
        /// <summary>
        /// Static and so shared by the columns: the first one to ask for a theme generates the map,
        /// and the others read the same entry.
        /// </summary>
        static readonly Dictionary<string, MapStats> cache = [];

        public string Id => "map-" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name} of the generated map";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            // The key must equal the name of the Theme property above, because parameters are
            // looked up by that text.
            var theme = (string)benchmarkCase.Parameters["Theme"];
            // Held during generation too, so a second caller waits for the entry instead of
            // generating the same map or changing the dictionary at the same time.
            lock (cache)
            {
                if (!cache.TryGetValue(theme, out var stats)) cache[theme] = stats = CityMapGenerator.Generate(MapThemes.Get(theme)).Stats;
                return pick(stats).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}

/// <summary>Generating every map of the sample content at once, as the first start of the program does.</summary>
[MemoryDiagnoser]
public class AllMapsBenchmark
{
    [Benchmark(Description = "generate all nine maps (sequential)")]
    public int GenerateAll() => CityMapGenerator.GenerateAll().Count;

    [Benchmark(Description = "generate all nine maps (parallel, as the content build)")]
    public int GenerateAllParallel()
    {
        var maps = new GeneratedMap[MapThemes.All.Count];
        // Each iteration writes only its own slot, so the array needs no lock and the maps keep
        // the order of the themes whichever finishes first.
        Parallel.For(0, maps.Length, i => maps[i] = CityMapGenerator.Generate(MapThemes.All[i]));
        return maps.Length;
    }
}

/// <summary>What an instantiated map costs per headless frame (physics sync of its colliders, no drawing).</summary>
[MemoryDiagnoser]
public class MapFrameBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 1);
        var bundle = ContentBundle.Read(CityMapGenerator.Generate(MapThemes.Get("GeneralMap")).Bundle);
        GameObject.Instantiate(TemplateInstantiator.ForEngine(new ComponentRegistry()).CreateTemplate(bundle).Root);
        // Two frames run before the measurement, so the work of the first frames after
        // instantiation is not counted in Frame.
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "headless frame with the GeneralMap instantiated")]
    public void Frame() => host.Step(1);
}
