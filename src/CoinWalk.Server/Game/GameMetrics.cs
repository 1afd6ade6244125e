/*
 * Registers the server's gauges, counters and histograms in the default Prometheus registry, once
 * per process, as static fields. Labelled series known in advance are resolved to child objects
 * here, so a hot path increments one object and does no label lookup. Static initialisers run from
 * top to bottom, so a parent counter must stand above the children made from it, or they would be
 * built from a null parent. GameServer feeds the connection, receive, drop, refusal and send
 * counts.
 */
using Prometheus;

namespace CoinWalk.Server.Game;

/// <summary>Prometheus metrics of the game server. Hot paths count per batch, not per delivered message.</summary>
public static class GameMetrics
{
    public static readonly Gauge Connections = Metrics.CreateGauge("coinwalk_connections", "Open game connections.");
    public static readonly Gauge Rooms = Metrics.CreateGauge("coinwalk_rooms", "Rooms with at least one player.");

    static readonly Counter received = Metrics.CreateCounter("coinwalk_messages_received_total",
        "Client messages accepted, by event.", "event");
    /// <summary>
    /// One child per event, at the index equal to its enum value. CountReceived relies on WireEvent
    /// values running from 0 to WireEvents.Count - 1; a value outside that range throws
    /// IndexOutOfRangeException.
    /// </summary>
    static readonly Counter.Child[] receivedByEvent = Enumerable.Range(0, WireEvents.Count)
        .Select(i => received.WithLabels(WireEvents.Name((WireEvent)i))).ToArray();

    public static readonly Counter Delivered = Metrics.CreateCounter("coinwalk_messages_sent_total",
        "Messages written to clients.");
    public static readonly Counter SendBatches = Metrics.CreateCounter("coinwalk_send_batches_total",
        "Socket writes that carried one or more messages.");

    static readonly Counter dropped = Metrics.CreateCounter("coinwalk_messages_dropped_total",
        "Messages dropped, by reason.", "reason");
    public static readonly Counter.Child DroppedRate = dropped.WithLabels("rate_limit");
    public static readonly Counter.Child DroppedForgedId = dropped.WithLabels("forged_player_id");
    public static readonly Counter.Child DroppedInvalid = dropped.WithLabels("invalid");
    public static readonly Counter.Child DroppedDuplicateKey = dropped.WithLabels("duplicate_key");
    public static readonly Counter.Child DroppedUnknownEvent = dropped.WithLabels("unknown_event");
    public static readonly Counter.Child DroppedSlowReceiver = dropped.WithLabels("slow_receiver");

    static readonly Counter refused = Metrics.CreateCounter("coinwalk_joins_refused_total",
        "Connections refused before joining, by reason.", "reason");
    public static readonly Counter.Child RefusedToken = refused.WithLabels("token");
    public static readonly Counter.Child RefusedFull = refused.WithLabels("room_full");
    public static readonly Counter.Child RefusedAddress = refused.WithLabels("address");

    public static readonly Counter GuestsRefused = Metrics.CreateCounter("coinwalk_guest_signups_refused_total",
        "Guest sign-ups refused by the per-address rate limit.");

    /// <summary>
    /// Exposed as the parent counter, without prepared children, so the caller supplies the reason
    /// through WithLabels.
    /// </summary>
    public static readonly Counter Closed = Metrics.CreateCounter("coinwalk_connections_closed_total",
        "Connections the server closed, by reason.", "reason");

    public static readonly Counter CoinsCollected = Metrics.CreateCounter("coinwalk_coins_collected_total",
        "Shared coins touched by a player.");

    /// <summary>Time from receiving a client message to writing its oldest relayed copy in a batch.</summary>
    public static readonly Histogram RelayDelay = Metrics.CreateHistogram("coinwalk_relay_delay_seconds",
        "Delay from receipt to socket write, sampled once per send batch.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.00005, 2, 16) });

    /// <summary>
    /// Upper bounds double from 1 to 512 (1 × 2^9); a larger batch lands in the +Inf bucket.
    /// </summary>
    public static readonly Histogram BatchSize = Metrics.CreateHistogram("coinwalk_send_batch_messages",
        "Messages per socket write.", new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(1, 2, 10) });

    static readonly Gauge allocated = Metrics.CreateGauge("coinwalk_allocated_bytes",
        "Bytes the process has allocated since it started; its growth per delivered message shows the relay's garbage.");

    /// <summary>
    /// Reads the allocation total just before each collection, so nothing has to update the gauge
    /// in between. The static constructor registers the callback once per process.
    /// </summary>
    static GameMetrics() => Metrics.DefaultRegistry.AddBeforeCollectCallback(() => allocated.Set(GC.GetTotalAllocatedBytes()));

    public static void CountReceived(WireEvent e) => receivedByEvent[(int)e].Inc();
}
