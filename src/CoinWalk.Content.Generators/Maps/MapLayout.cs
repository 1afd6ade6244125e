using System.Numerics;

namespace CoinWalk.Content.Generators.Maps;

public enum BlockRole
{
    Buildings,
    Plaza,
    Park,
}

/// <summary>One city block: a square lot ringed by a sidewalk, between streets.</summary>
public sealed record CityBlock(int I, int J, Vector3 Center, BlockRole Role)
{
    public int Index(int blocks) => J * blocks + I;
}

/// <summary>
/// The street grid of a map: square blocks of <see cref="Block"/> metres separated by streets of
/// <see cref="Street"/> metres, a street ring around the city and a margin before the boundary walls.
/// The plaza block sits at the world origin.
/// </summary>
public sealed class MapLayout
{
    public const float Block = 36f;
    public const float Street = 14f;
    public const float Sidewalk = 3f;
    public const float Margin = 10f;

    public MapLayout(int blocks, Random random)
    {
        if (blocks < 3 || blocks % 2 == 0) throw new ArgumentOutOfRangeException(nameof(blocks), "an odd number of at least 3");
        Blocks = blocks;
        Span = blocks * Block + (blocks + 1) * Street;
        var list = new List<CityBlock>();
        var parks = PickParks(random);
        for (var j = 0; j < blocks; j++)
            for (var i = 0; i < blocks; i++)
            {
                var role = i == blocks / 2 && j == blocks / 2 ? BlockRole.Plaza
                    : parks.Contains((i, j)) ? BlockRole.Park : BlockRole.Buildings;
                list.Add(new CityBlock(i, j, new Vector3(BlockCenter(i), 0, BlockCenter(j)), role));
            }
        All = list;
    }

    public int Blocks { get; }
    /// <summary>Width of the city from outer kerb to outer kerb of the street ring.</summary>
    public float Span { get; }
    public float Half => Span / 2;
    /// <summary>Half width of the walkable ground, up to the boundary walls.</summary>
    public float GroundHalf => Half + Margin;
    public IReadOnlyList<CityBlock> All { get; }
    public CityBlock Plaza => All.First(b => b.Role == BlockRole.Plaza);

    public float BlockCenter(int i) => -Half + Street + i * (Block + Street) + Block / 2;

    /// <summary>Centre lines of the streets along one axis (including the outer ring).</summary>
    public IEnumerable<float> StreetLines() =>
        Enumerable.Range(0, Blocks + 1).Select(k => -Half + Street / 2 + k * (Block + Street));

    HashSet<(int, int)> PickParks(Random random)
    {
        var set = new HashSet<(int, int)>();
        var mid = Blocks / 2;
        while (set.Count < 2)
        {
            var i = random.Next(Blocks);
            var j = random.Next(Blocks);
            if (Math.Abs(i - mid) + Math.Abs(j - mid) < 1) continue;
            set.Add((i, j));
        }
        return set;
    }
}
