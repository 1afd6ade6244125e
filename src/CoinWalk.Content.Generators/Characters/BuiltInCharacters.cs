using System.Collections.Concurrent;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The start-up character resources, made in memory on first use and kept: the avatar models behind the built-in
/// folders "Players", "StorePlayers" and "MultiPlayer_Models" (one model serves all three), their animator graphs
/// and their "&lt;avatar&gt;_Materials" sets. The built-in bundle is written from these.
/// </summary>
public static class BuiltInCharacters
{
    public static IReadOnlyList<string> Folders => BuiltInAssets.AvatarFolders;

    static readonly ConcurrentDictionary<string, Lazy<byte[]>> models = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<string, Lazy<AnimatorGraphData>> graphs = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Avatar names of the built-in folders, in the stored id order.</summary>
    public static IReadOnlyList<string> Names => AvatarCatalog.PlayerIds;

    /// <summary>The avatar model (GLB) of a built-in folder; null for a folder or name that does not exist.</summary>
    public static byte[]? Model(string folder, string name)
    {
        if (!Folders.Contains(folder, StringComparer.Ordinal) || !Names.Contains(name, StringComparer.OrdinalIgnoreCase)) return null;
        return models.GetOrAdd(name, n => new Lazy<byte[]>(() => CharacterContentBuilder.AvatarGlb(n))).Value;
    }

    public static AnimatorGraphData? Graph(string name) =>
        AvatarCatalog.Find(name) is null ? null
            : graphs.GetOrAdd(name, n => new Lazy<AnimatorGraphData>(() => CharacterContentBuilder.AnimatorGraph(n))).Value;

    /// <summary>The materials of a folder named avatar + "_Materials"; null when there is no such folder.</summary>
    public static IReadOnlyList<MaterialSpec>? MaterialFolder(string folderName)
    {
        const string Suffix = "_Materials";
        if (!folderName.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var name = folderName[..^Suffix.Length];
        return Names.Contains(name, StringComparer.Ordinal) ? CharacterContentBuilder.Materials(name) : null;
    }
}
