namespace CoinWalk.Server.Game;

/// <summary>Bytes queued for all the clients of one server, so that slow readers together cannot take every byte.</summary>
public sealed class SendBudget
{
    long total;

    public long Total => Interlocked.Read(ref total);

    public void Add(long bytes) => Interlocked.Add(ref total, bytes);
}
