/*
 * Runs the map generator lazily, on the first request for a map, and shares that one result, while
 * the theory names come straight from the theme list.
 */
using CoinWalk.Content.Generators.Maps;

namespace CoinWalk.Content.Generators.Tests.Maps;

/// <summary>The nine maps, generated once for all map tests.</summary>
static class GeneratedMaps
{
    static readonly Lazy<IReadOnlyList<GeneratedMap>> all = new(CityMapGenerator.GenerateAll);

    public static IReadOnlyList<GeneratedMap> All => all.Value;

    public static GeneratedMap Get(string name) => All.Single(m => m.MapName == name);

    public static TheoryData<string> Names() => [.. MapThemes.All.Select(t => t.MapName)];
}
