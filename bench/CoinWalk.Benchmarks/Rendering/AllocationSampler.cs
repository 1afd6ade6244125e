/*
 * Listens to the .NET runtime's event source and counts allocation ticks per type name while On is
 * set; Print then writes the 15 most frequent types to stderr.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace CoinWalk.Benchmarks.Rendering;

/// <summary>The runtime's allocation samples (one per ~100 KB) by type: where a frame's garbage comes from.</summary>
sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Concurrent because events can arrive on whichever thread allocates.
    /// </summary>
    readonly ConcurrentDictionary<string, int> byType = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        // The payload is positional, so the type's index is looked up by name; an event without
        // that field is not counted.
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) byType.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var (type, n) in byType.OrderByDescending(kv => kv.Value).Take(15)) Console.Error.WriteLine($"alloc sample {n,5} {type}");
    }
}
