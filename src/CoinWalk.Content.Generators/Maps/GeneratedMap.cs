using CoinWalk.Content.Format.Bundles;

namespace CoinWalk.Content.Generators.Maps;

/// <summary>A generated map: its bundle bytes, its template and what it holds.</summary>
public sealed record GeneratedMap(MapTheme Theme, byte[] Bundle, ObjectTemplate Template, MapStats Stats)
{
    public string MapName => Theme.MapName;
    public string FileName => BundleFileName(Theme.MapName);

    /// <summary>The map seen from above (PNG), the map list's picture of it.</summary>
    public byte[] Picture { get; init; } = [];

    /// <summary>The street plan the map was built on.</summary>
    public MapLayout? Layout { get; init; }

    public static string BundleFileName(string mapName) => $"{mapName.ToLowerInvariant()}.cwbundle";
}

/// <summary>Counts of one map, for tests, the catalogue and the benchmark report.</summary>
public sealed record MapStats
{
    public int DrawCalls { get; init; }
    public int Triangles { get; init; }
    public int Objects { get; init; }
    public int SidewalkPlaces { get; init; }
    public int InsidePlaces { get; init; }
    public int SpawnPlaces { get; init; }
    public int Billboards { get; init; }
    public int Lamps { get; init; }
    public int Buildings { get; init; }
    public int ClueBuildings { get; init; }
    public int PedestrianWaypoints { get; init; }
    public int TrafficWaypoints { get; init; }
    public long BundleBytes { get; init; }
}
