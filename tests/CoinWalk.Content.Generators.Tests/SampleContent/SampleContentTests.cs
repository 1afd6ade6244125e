/*
 * Builds the sample content into a temporary folder and checks what lands on disk: the map
 * bundles, the catalogue JSON and the separate hunt answer book. The main test builds, overwrites
 * the version file, builds again and then walks the catalogue, turning addresses back into files
 * through FileOf. The other two tests pin the order in which parts are discovered and the
 * replacement of what a folder already held. The tests work in `dir`, which differs for each test
 * because xUnit creates a new instance of the class per test, and Dispose removes it afterwards.
 */
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Generators.SampleContent;

namespace CoinWalk.Content.Generators.Tests.SampleContent;

public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not a folder. The GUID keeps tests and runs that overlap out of
    /// each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cw-sample-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The part-order test never creates the folder, and Directory.Delete throws on a missing
        // one, hence the check.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void BuildWritesNineMapsAndACatalogueThatPointsIntoTheFolder()
    {
        var reports = new List<SampleContentProgress>();
        // The characters part has its own tests and takes most of the time: left out here.
        var result = SampleContentBuilder.Build(dir, new SyncProgress(reports.Add), [new MapsPart(), new CampaignsPart()]);

        Assert.True(SampleContentBuilder.IsComplete(dir));
        Assert.False(SampleContentBuilder.IsStale(dir));
        // a folder of an older content version is stale until built again
        File.WriteAllText(Path.Combine(dir, SampleContentBuilder.VersionFile), "1");
        // The bundles and the catalogue are still in place at this point, so the version file
        // alone has to turn the answer.
        Assert.False(SampleContentBuilder.IsComplete(dir));
        Assert.True(SampleContentBuilder.IsStale(dir));
        SampleContentBuilder.Build(dir, null, [new MapsPart(), new CampaignsPart()]);
        Assert.True(SampleContentBuilder.IsComplete(dir));
        Assert.Equal(9, Directory.GetFiles(Path.Combine(dir, "maps"), "*.cwbundle").Length);
        // Searches the parent folder for siblings named after `dir` plus ".building-", so a build
        // that leaves such a working folder behind fails here.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(dir)!, Path.GetFileName(dir) + ".building-*"));
        // The reports come from the first build only, since the second got null. The comparison is
        // exact: a part that stops at 0.99 fails.
        Assert.Contains(reports, r => r.Part == "maps" && r.Fraction == 1);
        Assert.Contains(reports, r => r.Part == "campaigns" && r.Fraction == 1);

        var catalogue = JsonNode.Parse(File.ReadAllBytes(Path.Combine(dir, CatalogueBuilder.FileName)))!;
        var maps = catalogue["maps"]!.AsArray();
        Assert.Equal(9, maps.Count);
        foreach (var m in maps)
        {
            var gameplay = m!["gameplay"]!;
            Assert.True(gameplay["map"]!["map_id"]!.GetValue<int>() > 0);
            Assert.True(gameplay["campaign"]!["campaign_id"]!.GetValue<int>() > 0);
            AssertPointsAtFile(gameplay["map"]!["map_path"]);
            AssertPointsAtFile(gameplay["campaign"]!["Campaign_image_path"]);
            AssertPointsAtFile(m["thumbnail"]);
            // The reader's error doubles as the assertion message, so a failing map tells its
            // reason.
            Assert.True(ContentBundle.TryRead(File.ReadAllBytes(FileOf(gameplay["map"]!["map_path"])), out _, out var error), error);
        }

        // one online map whose coins the game server shares: every sponsor's coins, each with its logo
        var shared = Assert.Single(maps, m => m!["kind"]!.GetValue<string>() == "shared_coins")!;
        Assert.Equal("Egypt", shared["theme"]!.GetValue<string>());
        var sharedId = shared["gameplay"]!["map"]!["map_id"]!.GetValue<int>();
        var sponsors = catalogue["shared_coins"]!.AsArray();
        // Distinct campaign ids are counted because one campaign may appear in several rows.
        Assert.Equal(5, sponsors.Select(r => r!["campaign"]!["campaign_id"]!.GetValue<int>()).Distinct().Count());
        Assert.All(sponsors, r => Assert.Equal(sharedId, r!["map"]!["map_id"]!.GetValue<int>()));
        Assert.All(sponsors, r => AssertPointsAtFile(r!["campaign"]!["coin_logo"]));

        var hunts = catalogue["treasure_hunts"]!.AsArray();
        Assert.Equal(["TreasureHunt", "NewTreasureHunt"], hunts.Select(h => h!["map_name"]!.GetValue<string>()));
        foreach (var h in hunts)
        {
            var clues = h!["clues"]!["treasure_list"]!.AsArray();
            Assert.Equal(8, clues.Count);
            // Locations are strings and must run from "0" to "7" in list order.
            Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString()), clues.Select(c => c!["location"]!.GetValue<string>()));
            Assert.True(clues[^1]!["is_last"]!.GetValue<bool>());
            Assert.All(clues, c => AssertPointsAtFile(c!["image"]!["cdnPath"]));
            // every clue has its question here and its answer only in the server's book
            Assert.Equal(clues.Select(c => c!["location"]!.GetValue<string>()), h["questions"]!.AsArray().Select(q => q!["location"]!.GetValue<string>()));
            Assert.All(h["questions"]!.AsArray(), q => Assert.NotEmpty(q!["question"]!.GetValue<string>()));
        }
        // Searches the whole serialised text, so the lower-case word fails the test even inside a
        // question, not just as a key.
        Assert.DoesNotContain("answers", catalogue.ToJsonString(), StringComparison.Ordinal);
        var book = JsonNode.Parse(File.ReadAllBytes(Path.Combine(dir, HuntAnswerBook.RelativePath)))!["hunts"]!.AsArray();
        // Sequence equality: the book must hold the same hunts in the same order as the catalogue.
        Assert.Equal(hunts.Select(h => h!["id"]!.GetValue<int>()), book.Select(b => b!["id"]!.GetValue<int>()));
        Assert.All(book, b => Assert.All(b!["clues"]!.AsArray(), c => Assert.NotEmpty(c!["answers"]!.AsArray())));

        var ads = catalogue["billboard_ads"]!["ads_list"]!.AsArray();
        Assert.True(ads.Count >= 3);
        Assert.All(ads, a => Assert.All(a!["billboard"]!.AsArray(), b => AssertPointsAtFile(b!["path"])));
        Assert.Contains(catalogue["timed_races"]!.AsArray(), r => r!["modelType"]!.GetValue<string>() == "Coin");
        Assert.Equal(result.Files.Count, result.Files.Distinct().Count());
    }

    [Fact]
    public void PartsAreFoundInTheirOrder() =>
        Assert.Equal(["maps", "characters", "built-in", "campaigns", "assistant"], SampleContentBuilder.DiscoverParts().Select(p => p.Name));

    [Fact]
    public void BuildIntoAnExistingFolderReplacesItsContent()
    {
        Directory.CreateDirectory(Path.Combine(dir, "maps"));
        // This text is no zip, so the read below succeeds only if the build has replaced the file.
        File.WriteAllText(Path.Combine(dir, "maps", "mars.cwbundle"), "old");

        SampleContentBuilder.Build(dir, parts: [new MapsPart()]);

        Assert.True(ContentBundle.TryRead(File.ReadAllBytes(Path.Combine(dir, "maps", "mars.cwbundle")), out _, out _));
    }

    void AssertPointsAtFile(JsonNode? address) => Assert.True(File.Exists(FileOf(address)), $"missing {address}");

    /// <summary>
    /// An address is the token followed by a path relative to the folder; cutting the token off and
    /// joining the rest to `dir` gives the file. The prefix is asserted first, as the slice would
    /// otherwise cut into an unrelated string. The rest must not begin with a slash, because
    /// Path.Combine would then drop `dir`.
    /// </summary>
    string FileOf(JsonNode? address)
    {
        var s = address!.GetValue<string>();
        Assert.StartsWith(CatalogueAddresses.Token, s);
        return Path.Combine(dir, s[CatalogueAddresses.Token.Length..]);
    }

    /// <summary>
    /// Progress&lt;T&gt; posts its callbacks, so some could arrive after the asserts have run. Here
    /// the callback has finished before Report returns.
    /// </summary>
    sealed class SyncProgress(Action<SampleContentProgress> report) : IProgress<SampleContentProgress>
    {
        public void Report(SampleContentProgress value)
        {
            // List<T>.Add is not thread-safe; the lock lets reports come from several threads.
            lock (this) report(value);
        }
    }
}
