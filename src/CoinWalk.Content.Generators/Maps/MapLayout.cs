using System.Numerics;

namespace CoinWalk.Content.Generators.Maps;

public enum BlockRole
{
    Buildings,
    Plaza,
    Park,
    /// <summary>A block given over to one of the theme's landmarks (pyramids, a launch pad, a harbour…).</summary>
    Landmark,
}

/// <summary>One city block: a rectangular lot ringed by a sidewalk, between streets.</summary>
public sealed record CityBlock(int I, int J, Vector3 Center, BlockRole Role, Vector2 Size)
{
    /// <summary>Which of the theme's landmarks stands here (an index into its list), for landmark blocks.</summary>
    public int Landmark { get; init; } = -1;

    public Vector2 Half => Size / 2;

    /// <summary>Half the block's extent along a side's outward normal (sides: 0 south, 1 east, 2 north, 3 west).</summary>
    public float HalfAcross(int side) => side % 2 == 0 ? Size.Y / 2 : Size.X / 2;

    /// <summary>Half the block's extent along a side.</summary>
    public float HalfAlong(int side) => side % 2 == 0 ? Size.X / 2 : Size.Y / 2;
}

/// <summary>One street: its centre line and width, running along z (a column line) or along x (a row line).</summary>
public readonly record struct StreetLine(float Center, float Width, bool Avenue);

/// <summary>
/// The street plan of a map: a grid of rectangular blocks of the theme's sizes, separated by streets and
/// avenues of the theme's widths, a street ring round the city and a margin before the boundary walls. The
/// city is centred on the world origin; the ground is a square round it.
/// </summary>
public sealed class MapLayout
{
    public const float Sidewalk = 3f;
    public const float Margin = 10f;
    /// <summary>The plaza block is at least this wide both ways: the fountain, the spawn grid, the start and the bot share it.</summary>
    public const float PlazaSize = 36f;

    public MapLayout(MapTheme theme, Random random)
    {
        var plan = theme.Plan;
        if (plan.Columns < 3 || plan.Rows < 3) throw new ArgumentOutOfRangeException(nameof(theme), "at least 3 blocks each way");
        Columns = plan.Columns;
        Rows = plan.Rows;
        var plazaI = plan.PlazaColumn ?? Columns / 2;
        var plazaJ = plan.PlazaRow ?? Rows / 2;
        float Size(int k, int plazaK) =>
            k == plazaK ? MathF.Max(PlazaSize, plan.BlockMax) : MathF.Round(plan.BlockMin + (float)random.NextDouble() * (plan.BlockMax - plan.BlockMin));
        var widths = Enumerable.Range(0, Columns).Select(i => Size(i, plazaI)).ToArray();
        var depths = Enumerable.Range(0, Rows).Select(j => Size(j, plazaJ)).ToArray();
        // The streets on either side of the plaza are the avenues; every plan also has its own extra avenues.
        bool Avenue(int line, int plazaK, int[] extra) => line == plazaK || line == plazaK + 1 || extra.Contains(line);
        ColumnLines = Lines(widths, k => Avenue(k, plazaI, plan.AvenueColumns), plan);
        RowLines = Lines(depths, k => Avenue(k, plazaJ, plan.AvenueRows), plan);
        HalfX = (ColumnLines[^1].Center + ColumnLines[^1].Width / 2 - (ColumnLines[0].Center - ColumnLines[0].Width / 2)) / 2;
        HalfZ = (RowLines[^1].Center + RowLines[^1].Width / 2 - (RowLines[0].Center - RowLines[0].Width / 2)) / 2;

        var roles = new Dictionary<(int, int), (BlockRole Role, int Landmark)> { [(plazaI, plazaJ)] = (BlockRole.Plaza, -1) };
        for (var l = 0; l < theme.Landmarks.Length; l++)
        {
            var wanted = LandmarkCell(theme.Landmarks[l], roles, random, plazaI, plazaJ);
            roles[wanted] = (BlockRole.Landmark, l);
        }
        for (var tries = 0; tries < 500 && roles.Count(r => r.Value.Role == BlockRole.Park) < plan.Parks; tries++)
        {
            var cell = (random.Next(Columns), random.Next(Rows));
            if (!roles.ContainsKey(cell)) roles[cell] = (BlockRole.Park, -1);
        }

        var list = new List<CityBlock>();
        for (var j = 0; j < Rows; j++)
            for (var i = 0; i < Columns; i++)
            {
                var (role, landmark) = roles.GetValueOrDefault((i, j), (BlockRole.Buildings, -1));
                var x = (ColumnLines[i].Center + ColumnLines[i + 1].Center) / 2;
                var z = (RowLines[j].Center + RowLines[j + 1].Center) / 2;
                list.Add(new CityBlock(i, j, new Vector3(x, 0, z), role, new Vector2(widths[i], depths[j])) { Landmark = landmark });
            }
        All = list;
    }

    public int Columns { get; }
    public int Rows { get; }
    /// <summary>The streets that run along z, west to east (the outer ring's two included).</summary>
    public IReadOnlyList<StreetLine> ColumnLines { get; }
    /// <summary>The streets that run along x, south to north.</summary>
    public IReadOnlyList<StreetLine> RowLines { get; }
    /// <summary>Half the city's width (x) from outer kerb to outer kerb of the street ring.</summary>
    public float HalfX { get; }
    /// <summary>Half the city's depth (z).</summary>
    public float HalfZ { get; }
    /// <summary>Half width of the walkable square of ground, up to the boundary walls.</summary>
    public float GroundHalf => MathF.Max(HalfX, HalfZ) + Margin;
    public IReadOnlyList<CityBlock> All { get; }
    public CityBlock Plaza => All.First(b => b.Role == BlockRole.Plaza);

    public int Index(CityBlock block) => block.J * Columns + block.I;

    public CityBlock? At(int i, int j) => i < 0 || j < 0 || i >= Columns || j >= Rows ? null : All[j * Columns + i];

    /// <summary>Whether a point of the ground lies on a street (between the kerbs), the outer ring included.</summary>
    public bool OnStreet(Vector2 p) =>
        MathF.Abs(p.X) <= HalfX && MathF.Abs(p.Y) <= HalfZ &&
        (ColumnLines.Any(l => MathF.Abs(p.X - l.Center) <= l.Width / 2) || RowLines.Any(l => MathF.Abs(p.Y - l.Center) <= l.Width / 2));

    static StreetLine[] Lines(float[] sizes, Func<int, bool> avenue, CityPlan plan)
    {
        var widths = Enumerable.Range(0, sizes.Length + 1).Select(k => avenue(k) ? plan.AvenueWidth : plan.StreetWidth).ToArray();
        var total = widths.Sum() + sizes.Sum();
        var lines = new StreetLine[widths.Length];
        var at = -total / 2;
        for (var k = 0; k < widths.Length; k++)
        {
            lines[k] = new StreetLine(at + widths[k] / 2, widths[k], avenue(k));
            at += widths[k] + (k < sizes.Length ? sizes[k] : 0);
        }
        return lines;
    }

    (int, int) LandmarkCell(Landmark kind, Dictionary<(int, int), (BlockRole, int)> taken, Random random, int plazaI, int plazaJ)
    {
        // Coastal landmarks go to the north row (the sea is there); the rest anywhere not beside the plaza if it can.
        var cells = Enumerable.Range(0, Rows).SelectMany(j => Enumerable.Range(0, Columns).Select(i => (i, j)))
            .Where(c => !taken.ContainsKey(c)).ToList();
        var preferred = kind is Landmark.Harbour or Landmark.Lighthouse
            ? cells.Where(c => c.j == Rows - 1).ToList()
            : cells.Where(c => Math.Abs(c.i - plazaI) + Math.Abs(c.j - plazaJ) > 1).ToList();
        var from = preferred.Count > 0 ? preferred : cells;
        return from[random.Next(from.Count)];
    }
}
