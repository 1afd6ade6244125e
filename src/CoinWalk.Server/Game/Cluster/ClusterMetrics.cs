using Prometheus;

namespace CoinWalk.Server.Game.Cluster;

/// <summary>What the room grains of this node do; every node serves its own on /metrics.</summary>
public static class ClusterMetrics
{
    static int meterFilter;

    /// <summary>
    /// Leaves the grain runtime's own instruments out of /metrics: each silo adds callbacks that stay with the
    /// process, so a process that starts many silos (tests) would scrape ever slower; the room figures are here.
    /// </summary>
    public static void LeaveOutRuntimeMeters()
    {
        if (Interlocked.Exchange(ref meterFilter, 1) == 1) return;
        Metrics.ConfigureMeterAdapter(o => o.InstrumentFilterPredicate = i => !i.Meter.Name.StartsWith("Microsoft.Orleans", StringComparison.Ordinal));
    }

    public static readonly Gauge RoomGrains = Metrics.CreateGauge("coinwalk_room_grains", "Room grains active on this node.");
    public static readonly Gauge RoomMembers = Metrics.CreateGauge("coinwalk_room_grain_members", "Members of the room grains on this node.");

    static readonly Counter grainMessages = Metrics.CreateCounter("coinwalk_grain_messages_total",
        "Messages into the room grains of this node (in) and from them to nodes (out).", "direction");
    public static readonly Counter.Child GrainMessagesIn = grainMessages.WithLabels("in");
    public static readonly Counter.Child GrainMessagesOut = grainMessages.WithLabels("out");

    public static readonly Counter DirectRelays = Metrics.CreateCounter("coinwalk_room_direct_relays_total",
        "Relays between sockets of this node that skipped the grain call (the room's grain is here, as are all its members).");

    static readonly Counter crossNode = Metrics.CreateCounter("coinwalk_cross_node_messages_total",
        "Room messages between this node's grains and members on another node.", "direction");
    public static readonly Counter.Child CrossNodeIn = crossNode.WithLabels("in");
    public static readonly Counter.Child CrossNodeOut = crossNode.WithLabels("out");
}
