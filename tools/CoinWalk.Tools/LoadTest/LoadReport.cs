/*
 * Carries the figures of one load run from LoadRun to LoadTestCommand, which prints them and can
 * write them as JSON. The field names are the JSON keys, so renaming one changes the report
 * format.
 */
using System.Text.Json.Serialization;

namespace CoinWalk.Tools.LoadTest;

public sealed class LoadReport
{
    public string label = "";
    public int players, connected, rooms;
    public double rate, seconds;
    public long sent, expected, delivered;
    public double delivered_fraction;
    public double relay_msgs_per_s;
    /// <summary>
    /// NaN when no move was delivered in the window, which the serializer options allow as a named
    /// literal.
    /// </summary>
    public double p50_ms, p99_ms, p999_ms;
    public long skipped_sends, send_errors, disconnects;
    public int connect_errors;
    public long coins_collected;
    /// <summary>
    /// Null means not measured, for example when no process ids were given.
    /// </summary>
    public double? server_cpu_seconds, server_cpu_us_per_delivered, server_rss_mb, server_peak_rss_mb;
    /// <summary>Bytes the game server allocated per delivered message in the window (from its /metrics).</summary>
    public double? server_alloc_bytes_per_delivered;
    public double loadgen_cpu_seconds;
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(LoadReport))]
[JsonSerializable(typeof(List<LoadReport>))]
public sealed partial class LoadReportJson : JsonSerializerContext;
