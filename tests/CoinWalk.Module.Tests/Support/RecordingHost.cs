using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Tests.Support;

/// <summary>A host that records every event the module sends.</summary>
public sealed class RecordingHost : IHostActivity
{
    readonly List<HostEvent> events = [];

    public IReadOnlyList<HostEvent> Events => events;

    /// <summary>A position in the event list; <see cref="EventsSince"/> returns what came after it.</summary>
    public int Mark => events.Count;

    public void CallMethod(HostEvent hostEvent) => events.Add(hostEvent);

    public IReadOnlyList<HostEvent> EventsSince(int mark) => events.Skip(mark).ToList();

    public IEnumerable<HostEvent> Named(string name) => events.Where(e => e.Name == name);

    public void Clear() => events.Clear();
}
