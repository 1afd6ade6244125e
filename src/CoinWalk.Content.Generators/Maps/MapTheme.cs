/*
 * Describes the look and street plan of each map as plain data, which the rest of the map
 * generator turns into geometry and pictures. MapThemes builds its table once, when the type is
 * first initialised, and Get hands out the shared entries by name. The MapLayout constructor reads
 * a theme's Plan and Landmarks to size the streets and give each block its role;
 * MapAerialView.Draw then paints that layout in the theme's colours. Nothing is validated here:
 * grid limits are checked, or simply relied on, where the plan is laid out.
 */
namespace CoinWalk.Content.Generators.Maps;

/// <summary>How the buildings of a theme are shaped.</summary>
public enum BuildingStyle
{
    /// <summary>Boxes with flat roofs and a parapet.</summary>
    Block,
    /// <summary>Boxes with hip roofs (huts, cottages).</summary>
    Cottage,
    /// <summary>Round towers with cone roofs.</summary>
    Tower,
    /// <summary>Cylinders under domes.</summary>
    Dome,
    /// <summary>Tiers that get smaller upwards.</summary>
    Stepped,
    /// <summary>Tall slim glass towers with glowing bands.</summary>
    Glass,
    /// <summary>True pyramids.</summary>
    Pyramid,
}

/// <summary>Props scattered in parks and along streets.</summary>
public enum PropStyle
{
    RoundTrees,
    PineTrees,
    PalmTrees,
    Rocks,
    Crystals,
}

/// <summary>The big pieces a theme sets in its own blocks, each one recognisable from the street.</summary>
public enum Landmark
{
    /// <summary>
    /// Only Harbour and Lighthouse have a placement rule of their own; LandmarkCell puts the other
    /// kinds, where it can, on a free cell more than one step from the plaza. In a 5 by 3 grid with
    /// the plaza at (1, 1), that rules out the plaza and its four neighbours, leaving 10 of 15
    /// cells for the first landmark.
    /// </summary>
    Pyramids,
    Market,
    HabitatDomes,
    LaunchPad,
    SkyTowers,
    LollipopGarden,
    CakeTower,
    Castle,
    Windmill,
    Temple,
    /// <summary>
    /// Placed in the northernmost row while that has a free cell, otherwise on any free cell. The
    /// choice goes by the landmark kind alone and does not look at the theme's Edge, so a theme
    /// using it has to choose matching scenery itself.
    /// </summary>
    Harbour,
    Lighthouse,
    CityHall,
    CentralPark,
    Headquarters,
    Pond,
}

/// <summary>What lies beyond the boundary: the scenery the world ends in.</summary>
public enum EdgeScenery
{
    Hills,
    Sea,
    Skyline,
    Dunes,
    Mountains,
    Jungle,
}

/// <summary>The street plan of a theme: how many blocks each way, their sizes and the widths of its streets.</summary>
public sealed record CityPlan
{
    /// <summary>
    /// Must be at least 3, as must Rows, or the MapLayout constructor throws. N columns are bounded
    /// by N + 1 street lines, because the ring street on each side counts as a line.
    /// </summary>
    public required int Columns { get; init; }
    public required int Rows { get; init; }
    /// <summary>
    /// Lower bound of a random size drawn once per column and once per row, so blocks in a column
    /// share their width and blocks in a row their depth. The result is rounded to a whole number:
    /// from 30 to 40, a draw of 0.37 gives 33.7 and so 34.
    /// </summary>
    public required float BlockMin { get; init; }
    /// <summary>
    /// Upper bound of the random sizes, and also the size of the plaza's column and row unless
    /// MapLayout.PlazaSize is larger. A maximum of 34 still gives a plaza of 36, while 40 gives 40.
    /// </summary>
    public required float BlockMax { get; init; }
    public float StreetWidth { get; init; } = 12f;
    public float AvenueWidth { get; init; } = 16f;
    /// <summary>Street lines (0 is the west or south ring) that are avenues besides the two beside the plaza.</summary>
    public int[] AvenueColumns { get; init; } = [];
    /// <summary>
    /// Line numbers run from 0 at the south ring to Rows at the north ring, so [0, 5] with 5 rows
    /// widens both ring streets. A number outside that range matches no line and has no effect.
    /// </summary>
    public int[] AvenueRows { get; init; } = [];
    /// <summary>
    /// Null means Columns / 2 in whole numbers, so 5 columns give column 2. A set value must lie
    /// between 0 and Columns - 1, since otherwise no block gets the plaza role and MapLayout.Plaza
    /// throws. The plaza column takes no random draw, so moving it also changes which columns the
    /// drawn sizes fall on.
    /// </summary>
    public int? PlazaColumn { get; init; }
    /// <summary>
    /// Counts from 0 in the south; null means Rows / 2.
    /// </summary>
    public int? PlazaRow { get; init; }
    /// <summary>
    /// A target rather than a guarantee: cells are picked at random for at most 500 tries, and
    /// those already holding the plaza, a landmark or a park are passed over. Landmark blocks do
    /// not count towards it, CentralPark included.
    /// </summary>
    public int Parks { get; init; } = 2;
}

/// <summary>The look of one map: colours (sRGB hex), building styles, props, map size and features.</summary>
public sealed record MapTheme
{
    /// <summary>
    /// The key MapThemes.Get looks up. It has to be unique in the table, because the first match
    /// wins.
    /// </summary>
    public required string MapName { get; init; }
    public required int MapId { get; init; }
    public required string DisplayName { get; init; }
    /// <summary>
    /// Colours are packed as 0xRRGGBB without alpha; MapPictures.Mix works on those three bytes
    /// alone.
    /// </summary>
    public required int Ground { get; init; }
    /// <summary>
    /// The aerial view paints the whole city rectangle in this colour first and lays the blocks
    /// over it, so the streets are what stays uncovered.
    /// </summary>
    public required int Road { get; init; }
    /// <summary>
    /// Fills every block but the plaza before any grass goes on top. Building shadows in the aerial
    /// view derive from it too, mixed 40% towards black: 0xBDBDBD becomes 0x717171.
    /// </summary>
    public required int Sidewalk { get; init; }
    public required int Marking { get; init; }
    /// <summary>
    /// Covers park and landmark blocks in the aerial view, inset by MapLayout.Sidewalk on each
    /// side, so a block 30 wide shows 24 of grass.
    /// </summary>
    public required int Grass { get; init; }
    public required int Plaza { get; init; }
    /// <summary>
    /// Record equality compares arrays by reference, so two themes with the same colours in
    /// separate arrays are not equal, and a copy made with "with" shares the array.
    /// </summary>
    public required int[] Walls { get; init; }
    public required int Roof { get; init; }
    public required int Window { get; init; }
    public required int Accent { get; init; }
    public required int Trunk { get; init; }
    public required int Foliage { get; init; }
    public int LampPole { get; init; } = 0x2B2B30;
    public int LampDay { get; init; } = 0xDCDCD2;
    public int LampNight { get; init; } = 0xFFD98A;
    /// <summary>Background of the minimap camera for this map.</summary>
    public required int MiniMapBack { get; init; }
    public required BuildingStyle[] Styles { get; init; }
    /// <summary>
    /// The aerial view does not consult this: a Park block gets nine tree crowns in the Foliage
    /// colour even where the theme lists only rocks.
    /// </summary>
    public required PropStyle[] Props { get; init; }
    public int MinFloors { get; init; } = 2;
    public int MaxFloors { get; init; } = 8;
    public required CityPlan Plan { get; init; }
    /// <summary>
    /// Order matters: CityBlock.Landmark stores the index into this array, and cells are drawn in
    /// this order before the parks, so adding or reordering entries can move the parks as well.
    /// Each entry takes one block, and there must be a free cell for each besides the plaza, or the
    /// layout throws.
    /// </summary>
    public Landmark[] Landmarks { get; init; } = [];
    public EdgeScenery Edge { get; init; } = EdgeScenery.Hills;
    /// <summary>Glowing accents on buildings (the future city).</summary>
    public bool Neon { get; init; }
    public bool IsTreasureHunt { get; init; }
    /// <summary>The map carries its campaign's own coin model ("customCoin"), which replaces the standard coin.</summary>
    public bool CustomCoin { get; init; }
    /// <summary>Walls of bare stone, without windows (ruins).</summary>
    public bool PlainStone { get; init; }
    /// <summary>
    /// MapLayout does not read this; it takes a ready Random, so the same plan comes back only when
    /// the caller seeds that Random identically.
    /// </summary>
    public int Seed { get; init; }
}

/// <summary>The nine maps of the module, each with its own look.</summary>
public static class MapThemes
{
    /// <summary>
    /// Entries stand in MapId order, 0 to 8, and each has its own Seed.
    /// </summary>
    public static readonly IReadOnlyList<MapTheme> All =
    [
        new()
        {
            // PlazaColumn is left out, so the plaza stands in column 5 / 2 = 2. The width is six
            // streets of 12, the plaza's 40 and four blocks of 30 to 40, 232 to 272 in all, which
            // makes HalfX 116 to 136.
            MapName = "FantasyMap", MapId = 0, DisplayName = "Fantasy Village", Seed = 1001,
            Ground = 0x7FBF5A, Road = 0xB59A7A, Sidewalk = 0xD8C7A8, Marking = 0xF2E6C8, Grass = 0x6DB04B, Plaza = 0xE3CFA6,
            Walls = [0xF4D3E8, 0xCDE3F7, 0xFFF1C1, 0xD9F2D0], Roof = 0x8A4FBF, Window = 0x6A5ACD, Accent = 0xFF8FB1,
            Trunk = 0x7A5230, Foliage = 0x3FA34D, MiniMapBack = 0x9ED47C,
            Styles = [BuildingStyle.Tower, BuildingStyle.Cottage], Props = [PropStyle.RoundTrees, PropStyle.Crystals],
            MinFloors = 1, MaxFloors = 4,
            Plan = new() { Columns = 5, Rows = 4, BlockMin = 30, BlockMax = 40, StreetWidth = 12, AvenueWidth = 12, Parks = 3, PlazaRow = 1 },
            Landmarks = [Landmark.Castle, Landmark.Windmill], Edge = EdgeScenery.Hills,
        },
        new()
        {
            MapName = "TreasureHunt", MapId = 1, DisplayName = "Treasure Island", Seed = 1002, IsTreasureHunt = true,
            Ground = 0xE8D28F, Road = 0xC9A96A, Sidewalk = 0xDDBF7E, Marking = 0xF7E8B5, Grass = 0x8CC152, Plaza = 0xD9B877,
            Walls = [0x9C6B3F, 0xB07D4F, 0x8A5A32], Roof = 0xC8A25A, Window = 0x3B2A1A, Accent = 0xE4572E,
            Trunk = 0x8B5A2B, Foliage = 0x2E8B57, MiniMapBack = 0x3FA9D6,
            Styles = [BuildingStyle.Cottage], Props = [PropStyle.PalmTrees, PropStyle.Rocks],
            MinFloors = 1, MaxFloors = 2,
            Plan = new() { Columns = 7, Rows = 3, BlockMin = 26, BlockMax = 34, StreetWidth = 12, AvenueWidth = 14, PlazaColumn = 3, PlazaRow = 0 },
            Landmarks = [Landmark.Harbour, Landmark.Lighthouse], Edge = EdgeScenery.Sea,
        },
        new()
        {
            MapName = "Mars", MapId = 2, DisplayName = "Mars Colony", Seed = 1003,
            Ground = 0xB5532E, Road = 0x7A3A22, Sidewalk = 0x9C4A2A, Marking = 0xE8C9A0, Grass = 0xA0462A, Plaza = 0xC96A40,
            Walls = [0xE8E8E8, 0xCFD8DC, 0xF5F5F5], Roof = 0xB0BEC5, Window = 0x1E88E5, Accent = 0xFF7043,
            Trunk = 0x6D4C41, Foliage = 0x8D6E63, MiniMapBack = 0x7A2E18,
            Styles = [BuildingStyle.Dome, BuildingStyle.Block], Props = [PropStyle.Rocks],
            MinFloors = 1, MaxFloors = 3,
            Plan = new() { Columns = 4, Rows = 5, BlockMin = 38, BlockMax = 50, StreetWidth = 16, AvenueWidth = 20, PlazaColumn = 1, Parks = 1 },
            Landmarks = [Landmark.HabitatDomes, Landmark.LaunchPad], Edge = EdgeScenery.Mountains,
        },
        new()
        {
            MapName = "FantasyCity2021", MapId = 3, DisplayName = "Candy City", Seed = 1004,
            Ground = 0xF8BBD0, Road = 0x9575CD, Sidewalk = 0xFFF59D, Marking = 0xFFFFFF, Grass = 0x81C784, Plaza = 0xFFE082,
            Walls = [0xFF8A80, 0x82B1FF, 0xB9F6CA, 0xFFD180, 0xEA80FC], Roof = 0xFFD700, Window = 0xFFFFFF, Accent = 0xFF4081,
            Trunk = 0xA1887F, Foliage = 0xF06292, MiniMapBack = 0xF48FB1,
            Styles = [BuildingStyle.Stepped, BuildingStyle.Tower], Props = [PropStyle.RoundTrees],
            MinFloors = 2, MaxFloors = 7,
            Plan = new() { Columns = 6, Rows = 6, BlockMin = 26, BlockMax = 30, StreetWidth = 12, AvenueWidth = 14, PlazaColumn = 3, AvenueRows = [0] },
            Landmarks = [Landmark.LollipopGarden, Landmark.CakeTower], Edge = EdgeScenery.Hills,
        },
        new()
        {
            MapName = "NewTreasureHunt", MapId = 4, DisplayName = "Jungle Ruins", Seed = 1005, IsTreasureHunt = true, PlainStone = true,
            Ground = 0x3E6B2F, Road = 0x8D8468, Sidewalk = 0xA39E83, Marking = 0xCFC8A8, Grass = 0x2F5D24, Plaza = 0x9E9677,
            Walls = [0x8E9B7A, 0x7D8C6A, 0xA1A58A], Roof = 0x5E6B4A, Window = 0x1F2A18, Accent = 0xD4AF37,
            Trunk = 0x5D4037, Foliage = 0x1B5E20, MiniMapBack = 0x27421E,
            Styles = [BuildingStyle.Stepped, BuildingStyle.Pyramid], Props = [PropStyle.PineTrees, PropStyle.RoundTrees, PropStyle.Rocks],
            MinFloors = 1, MaxFloors = 4,
            Plan = new() { Columns = 4, Rows = 4, BlockMin = 36, BlockMax = 48, StreetWidth = 12, AvenueWidth = 12, PlazaColumn = 2, PlazaRow = 1, Parks = 4 },
            Landmarks = [Landmark.Temple], Edge = EdgeScenery.Jungle,
        },
        new()
        {
            MapName = "TARVO", MapId = 5, DisplayName = "TARVO Business Park", Seed = 1006,
            Ground = 0xB0BEC5, Road = 0x37474F, Sidewalk = 0xCFD8DC, Marking = 0xFFFFFF, Grass = 0x66BB6A, Plaza = 0xE0E0E0,
            Walls = [0x0277BD, 0x00838F, 0xECEFF1, 0x4FC3F7], Roof = 0x263238, Window = 0xB3E5FC, Accent = 0x00E5FF,
            Trunk = 0x5D4037, Foliage = 0x388E3C, MiniMapBack = 0x90A4AE,
            Styles = [BuildingStyle.Glass, BuildingStyle.Block], Props = [PropStyle.RoundTrees],
            MinFloors = 4, MaxFloors = 14,
            Plan = new() { Columns = 4, Rows = 3, BlockMin = 44, BlockMax = 56, StreetWidth = 14, AvenueWidth = 20, PlazaColumn = 1 },
            Landmarks = [Landmark.Headquarters, Landmark.Pond], Edge = EdgeScenery.Hills,
        },
        new()
        {
            MapName = "FutureCity", MapId = 6, DisplayName = "Future City", Seed = 1007, Neon = true,
            Ground = 0x1A1A2E, Road = 0x16213E, Sidewalk = 0x2C2C54, Marking = 0x00FFF0, Grass = 0x0F3460, Plaza = 0x30305A,
            Walls = [0x3A3A5E, 0x26264A, 0x4A4A7A], Roof = 0x101020, Window = 0x00E5FF, Accent = 0xFF00C8,
            Trunk = 0x444466, Foliage = 0x7C4DFF, MiniMapBack = 0x0B0B1A,
            LampPole = 0x8888AA, LampDay = 0xB0F0FF, LampNight = 0x00FFF0,
            Styles = [BuildingStyle.Glass, BuildingStyle.Tower], Props = [PropStyle.Crystals],
            MinFloors = 6, MaxFloors = 18,
            Plan = new() { Columns = 5, Rows = 5, BlockMin = 34, BlockMax = 40, StreetWidth = 14, AvenueWidth = 22, Parks = 1, AvenueColumns = [0, 5], AvenueRows = [0, 5] },
            Landmarks = [Landmark.SkyTowers], Edge = EdgeScenery.Skyline,
        },
        new()
        {
            MapName = "Egypt", MapId = 7, DisplayName = "Old Egypt", Seed = 1008,
            Ground = 0xE6C98A, Road = 0x9C7A4A, Sidewalk = 0xD9B878, Marking = 0xF3E2B3, Grass = 0x9CB85A, Plaza = 0xE0C283,
            Walls = [0xD8B77A, 0xCDA869, 0xE3C68E], Roof = 0xB8914F, Window = 0x4E3B22, Accent = 0x1F6FB2,
            Trunk = 0x8B6B3D, Foliage = 0x6B8E23, MiniMapBack = 0xD4B16E,
            Styles = [BuildingStyle.Block, BuildingStyle.Pyramid], Props = [PropStyle.PalmTrees, PropStyle.Rocks],
            MinFloors = 1, MaxFloors = 3,
            Plan = new() { Columns = 5, Rows = 3, BlockMin = 30, BlockMax = 44, StreetWidth = 12, AvenueWidth = 16, PlazaColumn = 1, Parks = 1 },
            Landmarks = [Landmark.Pyramids, Landmark.Market], Edge = EdgeScenery.Dunes,
        },
        new()
        {
            MapName = "GeneralMap", MapId = 8, DisplayName = "Downtown", Seed = 1009, CustomCoin = true,
            Ground = 0x8BAA6B, Road = 0x4A4A4A, Sidewalk = 0xBDBDBD, Marking = 0xFFFFFF, Grass = 0x6A9A4A, Plaza = 0xD0C8B8,
            Walls = [0xC8A27A, 0xB5533C, 0xE0D6C2, 0x9E9E9E], Roof = 0x5A5A5A, Window = 0x8FB8DE, Accent = 0xE53935,
            Trunk = 0x6D4C41, Foliage = 0x43A047, MiniMapBack = 0x7E9C62,
            Styles = [BuildingStyle.Block, BuildingStyle.Stepped], Props = [PropStyle.RoundTrees, PropStyle.PineTrees],
            MinFloors = 3, MaxFloors = 10,
            Plan = new() { Columns = 6, Rows = 5, BlockMin = 28, BlockMax = 36, StreetWidth = 12, AvenueWidth = 16, PlazaColumn = 3, PlazaRow = 2, Parks = 1, AvenueColumns = [1] },
            Landmarks = [Landmark.CentralPark, Landmark.CityHall], Edge = EdgeScenery.Skyline,
        },
    ];

    /// <summary>
    /// Compares names exactly, case included, so "mars" does not find "Mars". An unknown name
    /// throws instead of falling back to a default look.
    /// </summary>
    public static MapTheme Get(string mapName) =>
        All.FirstOrDefault(t => t.MapName == mapName) ?? throw new ArgumentException($"no map named '{mapName}'", nameof(mapName));
}
