/*
 * Converts graph and rig data to and from JSON through a source-generated serializer context,
 * whose options both directions share. Fields are included because the data classes hold their
 * content in public fields. Reading tolerates comments, trailing commas and differing case in
 * names, but comments are skipped and so don't survive a read and write.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Engine.Animation;

/// <summary>Reads and writes animator graphs and rigs as JSON (fields in declared order, enums as names).</summary>
public static class AnimationJson
{
    /// <summary>
    /// The FormatException covers JSON that is the literal null; malformed or blank text makes the
    /// serializer throw a JsonException.
    /// </summary>
    public static AnimatorGraphData ReadGraph(string json) =>
        JsonSerializer.Deserialize(json, AnimationJsonContext.Default.AnimatorGraphData)
        ?? throw new FormatException("Animator graph JSON is empty.");

    public static string WriteGraph(AnimatorGraphData graph) =>
        JsonSerializer.Serialize(graph, AnimationJsonContext.Default.AnimatorGraphData);

    public static AnimationRigData ReadRig(string json) =>
        JsonSerializer.Deserialize(json, AnimationJsonContext.Default.AnimationRigData)
        ?? throw new FormatException("Animation rig JSON is empty.");

    public static string WriteRig(AnimationRigData rig) =>
        JsonSerializer.Serialize(rig, AnimationJsonContext.Default.AnimationRigData);
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    UseStringEnumConverter = true,
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(AnimatorGraphData))]
[JsonSerializable(typeof(AnimationRigData))]
internal sealed partial class AnimationJsonContext : JsonSerializerContext;
