using System.Runtime.InteropServices;

namespace CoinWalk.Server.Game;

/// <summary>
/// Bytes queued for all the clients of one server, so that slow readers together cannot take every byte. Every
/// queued and every written frame changes it, from every core: the count is kept in one slot per core (each on a
/// cache line of its own) and added up only when read, which happens only for a connection that is already behind.
/// </summary>
public sealed class SendBudget
{
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    struct Slot
    {
        [FieldOffset(0)] public long Bytes;
    }

    readonly Slot[] slots = new Slot[SlotCount()];

    static int SlotCount()
    {
        var n = 1;
        while (n < Environment.ProcessorCount && n < 64) n <<= 1;
        return n;
    }

    public long Total
    {
        get
        {
            long total = 0;
            for (var i = 0; i < slots.Length; i++) total += Volatile.Read(ref slots[i].Bytes);
            return total;
        }
    }

    public void Add(long bytes) => Interlocked.Add(ref slots[Thread.GetCurrentProcessorId() & (slots.Length - 1)].Bytes, bytes);
}
