using System.Collections.Concurrent;

namespace CoinWalk.Module.Shared;

/// <summary>One host command: a name and its single text argument.</summary>
public readonly record struct HostCommand(string Name, string Arg);

/// <summary>
/// Commands from any transport, in arrival order. Transports add from their own threads; the hub takes them
/// out on the main thread at the start of a frame.
/// </summary>
public sealed class HostCommandQueue
{
    readonly ConcurrentQueue<HostCommand> queue = new();

    public int Count => queue.Count;

    public void Enqueue(string name, string? arg) => queue.Enqueue(new HostCommand(name ?? "", arg ?? ""));

    public bool TryDequeue(out HostCommand command) => queue.TryDequeue(out command);
}
