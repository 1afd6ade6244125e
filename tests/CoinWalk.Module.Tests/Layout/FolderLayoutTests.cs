/*
 * Enforces the folder order by reading the module's source text from disk, not its compiled
 * assembly. ModuleFiles pairs each source file with its top folder, NamespacesNamed lists the
 * module namespaces the text mentions, and the main test compares their layers in the folders
 * table. A second test makes sure that no folder is missing from that table, and a third tries the
 * scan on single lines. A new module folder needs an entry in the table before its files are
 * checked.
 */
using System.Text.RegularExpressions;

namespace CoinWalk.Module.Tests.Layout;

/// <summary>
/// The module's folders import one way: a file may name the namespaces of its own folder and of folders below
/// it, never one above. A later part is reached through the hub's links, an event or a listener list.
/// </summary>
public sealed partial class FolderLayoutTests
{
    // folder, namespace, layer: a folder may use its own layer and the ones below
    static readonly (string Folder, string Namespace, int Layer)[] folders =
    [
        ("platform", "Platform", 0),
        ("shared", "Shared", 1),
        ("host_link", "HostLink", 2),
        ("media", "Media", 3),
        ("collectables", "Collectables", 4),
        ("world", "World", 5),
        ("multiplayer", "Multiplayer", 6),
        ("treasure_hunt", "TreasureHunt", 7),
        ("avatar", "Avatar", 7),
        ("ambient", "Ambient", 7),
        ("maps", "Maps", 8),
    ];

    [Fact]
    public void NoFolderNamesAFolderAboveIt()
    {
        var wrong = new List<string>();
        foreach (var (file, folder) in ModuleFiles())
        {
            // Single throws if a folder is listed twice; one that is not listed never gets here,
            // because ModuleFiles leaves it out.
            var layer = folders.Single(f => f.Folder == folder).Layer;
            foreach (var used in NamespacesNamed(File.ReadAllText(file)))
            {
                var target = folders.Single(f => f.Namespace == used);
                // Equal layers pass, so treasure_hunt and avatar, both 7, may name each other. A
                // file in world (5) naming Maps (8) is reported.
                if (target.Layer > layer) wrong.Add($"{Path.GetRelativePath(ModuleDir, file)} names {target.Folder}");
            }
        }
        Assert.True(wrong.Count == 0, "folders importing upwards:\n" + string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void EveryFolderHasAPlaceInTheOrder()
    {
        // ModuleFiles silently skips unlisted folders, so without this test a new one would escape
        // the layer check.
        var unknown = Directory.GetDirectories(ModuleDir).Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj") && !folders.Any(f => f.Folder == d)).ToList();
        Assert.True(unknown.Count == 0, "module folders without a layer: " + string.Join(", ", unknown));
    }

    [Theory]
    [InlineData("using CoinWalk.Module.Multiplayer;", "Multiplayer")]
    [InlineData("var x = CoinWalk.Module.World.PlayerController.inst;", "World")]
    [InlineData("Multiplayer.WSClient.inst?.Send(json);", "Multiplayer")]
    [InlineData("var cache = services.Media?.Images;", null)]
    [InlineData("var text = \"CoinWalk.Module.HostLink\";", null)]
    [InlineData("camera.CullingMask = ~(1 << Content.Maps.MapLayers.MiniMap);", null)]
    public void TheScanSeesEveryWayOfNamingANamespace(string line, string? expected)
    {
        var found = NamespacesNamed(line).ToList();
        if (expected is null) Assert.Empty(found);
        else Assert.Equal([expected], found);
    }

    /// <summary>
    /// May yield the same name many times; the caller removes repeated messages.
    /// </summary>
    static IEnumerable<string> NamespacesNamed(string source)
    {
        // String literals are emptied first so that names in text do not count. Comments stay in,
        // so a namespace written as code in one counts as a use.
        var code = StringLiteral().Replace(source, "\"\"");
        var names = folders.Select(f => f.Namespace).ToHashSet();
        foreach (Match m in Qualified().Matches(code))
            if (names.Contains(m.Groups[1].Value)) yield return m.Groups[1].Value;
        foreach (Match m in Relative().Matches(code))
            if (names.Contains(m.Groups[1].Value)) yield return m.Groups[1].Value;
    }

    /// <summary>
    /// Looks into subfolders at any depth, but files lying directly in the module's own folder are
    /// not returned.
    /// </summary>
    static IEnumerable<(string File, string Folder)> ModuleFiles()
    {
        foreach (var dir in Directory.GetDirectories(ModuleDir))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj" || !folders.Any(f => f.Folder == folder)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)) yield return (file, folder);
        }
    }

    static string ModuleDir
    {
        get
        {
            // Climbs from the test output folder to the one holding CoinWalk.slnx. Past the drive
            // root dir becomes null and the getter throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CoinWalk.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no CoinWalk.slnx above the test folder"),
                "src", "CoinWalk.Module");
        }
    }

    /// <summary>
    /// An escaped quote does not end the literal. The match cannot cross a line break, so an
    /// unpaired quote does not swallow the lines after it.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    /// <summary>
    /// Stops at the next dot, so CoinWalk.Module.World.PlayerController gives World.
    /// </summary>
    [GeneratedRegex(@"CoinWalk\.Module\.(\w+)")]
    private static partial Regex Qualified();

    // A namespace named from a sibling (Multiplayer.WSClient): not after a dot or a name part, and before a type.
    [GeneratedRegex(@"(?<![\w.])(\w+)\.[A-Z]")]
    private static partial Regex Relative();
}
