using System.Text;

namespace CoinWalk.Engine.Hosting;

/// <summary>
/// Bytes allocated on the loop's thread, charged to what allocated them: each component's Update, LateUpdate and
/// FixedUpdate by type, each frame hook, each routine, timer and tween, and the engine's own passes. Set on
/// <see cref="GameLoop.Probe"/> to find the garbage of a frame; off (null) it costs one null check a call.
/// </summary>
public sealed class AllocationProbe
{
    readonly Dictionary<(object What, string Pass), long> bytes = [];

    public AllocationProbe()
    {
        // compiled and its types loaded now, not inside the first section it measures
        Charge(this, "", Mark() - 1);
        Clear();
    }

    /// <summary>Where a section starts.</summary>
    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// Charges what was allocated since <paramref name="mark"/> to <paramref name="what"/> (a type, a delegate, a name).
    /// A delegate is named only in the report: reading its method allocates.
    /// </summary>
    public void Charge(object what, string pass, long mark)
    {
        // read before the dictionary is touched: its own growth is nobody's frame
        var spent = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (spent <= 0) return;
        Add(what, pass, spent);
    }

    void Add(object what, string pass, long spent)
    {
        var mark = Mark();
        bytes[(what, pass)] = bytes.GetValueOrDefault((what, pass)) + spent;
        Total += spent;
        Overhead += Mark() - mark;
    }

    /// <summary>
    /// As <see cref="Charge"/> for a section whose inner calls charged their own share: what the section spent
    /// beyond what was charged since <paramref name="accountedAtMark"/> (<see cref="Accounted"/> at the mark).
    /// </summary>
    public void ChargeApart(object what, string pass, long mark, long accountedAtMark)
    {
        var spent = GC.GetAllocatedBytesForCurrentThread() - mark - (Accounted - accountedAtMark);
        if (spent <= 0) return;
        Add(what, pass, spent);
    }

    /// <summary>All bytes charged so far.</summary>
    public long Total { get; private set; }

    /// <summary>What the probe's own table took.</summary>
    public long Overhead { get; private set; }

    /// <summary>Charged plus the probe's own.</summary>
    public long Accounted => Total + Overhead;

    public void Clear()
    {
        bytes.Clear();
        Total = Overhead = 0;
    }

    /// <summary>What allocated over <paramref name="frames"/> frames, most first, one a line ("4800 B (8.0 a frame) in Foo.Update").</summary>
    public string Report(int frames = 1)
    {
        var text = new StringBuilder();
        foreach (var (name, b) in bytes.GroupBy(kv => NameOf(kv.Key.What) + " " + kv.Key.Pass, kv => kv.Value)
                     .Select(g => (g.Key, g.Sum())).OrderByDescending(x => x.Item2))
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{b} B ({b / (double)Math.Max(1, frames):F1} a frame) in {name}").AppendLine();
        return text.ToString();
    }

    static string NameOf(object what) => what switch
    {
        Type t => t.FullName ?? t.Name,
        Delegate d => (d.Method.DeclaringType?.FullName ?? "?") + "." + d.Method.Name,
        _ => what.ToString() ?? "?",
    };
}
