using System.Diagnostics;
using System.Reflection;
using CoinWalk.Content.Format.Catalogue;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>The outcome of a sample content build.</summary>
public sealed record SampleContentResult(string OutDir, IReadOnlyList<string> Files, TimeSpan Elapsed, IReadOnlyList<Maps.GeneratedMap> Maps);

/// <summary>
/// Writes the whole sample content folder: every map bundle, pictures, the other parts' files and
/// catalogue.json (written last, so a folder with a catalogue is complete). Used by the content tool
/// and by the desktop program on first start.
/// </summary>
public static class SampleContentBuilder
{
    /// <summary>The parts of this assembly, in their order.</summary>
    public static IReadOnlyList<ISampleContentPart> DiscoverParts() =>
        [.. typeof(SampleContentBuilder).Assembly.GetTypes()
            .Where(t => typeof(ISampleContentPart).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (ISampleContentPart)Activator.CreateInstance(t)!)
            .OrderBy(p => p.Order).ThenBy(p => p.Name, StringComparer.Ordinal)];

    /// <summary>
    /// Rises whenever the generated content changes, so a data folder built by an older program is built again
    /// (the number is kept in <see cref="VersionFile"/>, written just before the catalogue).
    /// </summary>
    public const int ContentVersion = 7;
    public const string VersionFile = "content-version.txt";

    /// <summary>Whether a folder holds a finished sample content build of this program's content version.</summary>
    public static bool IsComplete(string dir) =>
        File.Exists(Path.Combine(dir, CatalogueBuilder.FileName)) && IsCurrentVersion(dir);

    /// <summary>A finished build of an older content version: <see cref="Build"/> replaces it whole.</summary>
    public static bool IsStale(string dir) =>
        File.Exists(Path.Combine(dir, CatalogueBuilder.FileName)) && !IsCurrentVersion(dir);

    static bool IsCurrentVersion(string dir)
    {
        try
        {
            var path = Path.Combine(dir, VersionFile);
            return File.Exists(path) && File.ReadAllText(path).Trim() == ContentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static SampleContentResult Build(string outDir, IProgress<SampleContentProgress>? progress = null, IEnumerable<ISampleContentPart>? parts = null)
    {
        var clock = Stopwatch.StartNew();
        var full = Path.GetFullPath(outDir);
        // An older build is generated content only: it goes, and a fresh one takes its place.
        if (IsStale(full)) Directory.Delete(full, recursive: true);
        // A fresh folder is built beside its place and moved in at the end: a stopped build never
        // leaves a folder that looks finished.
        var fresh = !Directory.Exists(full);
        var target = fresh ? full + ".building-" + Environment.ProcessId : full;
        if (fresh && Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);

        var context = new SampleContentContext(target, progress);
        // the parts make some of the same avatars: each is made once for all of them
        using (Characters.CharacterContentBuilder.ShareAvatars())
        {
            var list = (parts ?? DiscoverParts()).ToList();
            foreach (var part in list) part.Start();
            foreach (var part in list)
            {
                context.CurrentPart = part.Name;
                context.Report(0, "starting");
                part.Write(context);
                context.Report(1, "done");
            }
        }
        context.CurrentPart = "catalogue";
        context.WriteFile(VersionFile, System.Text.Encoding.UTF8.GetBytes(ContentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        context.WriteFile(CatalogueBuilder.FileName, context.Catalogue.ToBytes());
        context.Report(1, "done");

        if (fresh) Directory.Move(target, full);
        return new SampleContentResult(full, context.WrittenFiles, clock.Elapsed, context.Maps);
    }

    internal static string Version => typeof(SampleContentBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";
}
