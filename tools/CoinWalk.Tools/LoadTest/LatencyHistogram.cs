namespace CoinWalk.Tools.LoadTest;

/// <summary>
/// Relay latencies in microseconds: 10 µs steps up to 100 ms, then 1 ms steps up to 10 s. One instance per
/// receiving thread, merged at the end, so counting is free of contention.
/// </summary>
public sealed class LatencyHistogram
{
    const int FineStep = 10, FineLimit = 100_000, CoarseStep = 1000, CoarseLimit = 10_000_000;
    const int FineBuckets = FineLimit / FineStep;
    const int Buckets = FineBuckets + (CoarseLimit - FineLimit) / CoarseStep + 1;

    readonly long[] counts = new long[Buckets];

    public long Count { get; private set; }

    public void Record(long micros)
    {
        if (micros < 0) micros = 0;
        int bucket;
        if (micros < FineLimit) bucket = (int)(micros / FineStep);
        else if (micros < CoarseLimit) bucket = FineBuckets + (int)((micros - FineLimit) / CoarseStep);
        else bucket = Buckets - 1;
        counts[bucket]++;
        Count++;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
    }

    public void AddTo(LatencyHistogram total)
    {
        for (var i = 0; i < Buckets; i++) total.counts[i] += counts[i];
        total.Count += Count;
    }

    /// <summary>Upper edge of the bucket holding the given quantile, in milliseconds.</summary>
    public double QuantileMs(double q)
    {
        if (Count == 0) return double.NaN;
        var target = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += counts[i];
            if (seen >= target) return UpperMicros(i) / 1000.0;
        }
        return CoarseLimit / 1000.0;
    }

    static long UpperMicros(int bucket) => bucket < FineBuckets
        ? (bucket + 1L) * FineStep
        : FineLimit + (bucket - FineBuckets + 1L) * CoarseStep;
}
