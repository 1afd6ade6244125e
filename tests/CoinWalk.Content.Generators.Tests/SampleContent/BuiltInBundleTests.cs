/*
 * Builds the built-in bundle and checks it from the reader's side: asset names, kinds, avatar part
 * indexes, panorama sizes and identical bytes on a second build. Other tests cover malformed part
 * indexes and the copy kept in a content folder, which EnsureIn must replace when it is out of
 * date and leave alone when it is current. The folder test works on real files in its own
 * temporary directory.
 */
using System.Text.Json;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Content.Generators.SampleContent;

namespace CoinWalk.Content.Generators.Tests.SampleContent;

public sealed class BuiltInBundleTests
{
    [Fact]
    public void TheBuiltInBundleReadsWithTheReaderAndListsEveryAvatarWithItsParts()
    {
        var bytes = BuiltInBundle.Build();
        var bundle = ContentBundle.Read(bytes);

        // The avatar list must be the first asset, and the names in it must follow the order of
        // the catalogue's player ids.
        Assert.Equal(BuiltInAssets.AvatarList, bundle.AssetNames[0]);
        var names = JsonSerializer.Deserialize<List<string>>(bundle.GetBytes(BuiltInAssets.AvatarList))!;
        Assert.Equal(AvatarCatalog.PlayerIds, names);
        foreach (var name in names)
        {
            Assert.Equal(BundleAssetKind.Model, bundle.KindOf(BuiltInAssets.AvatarModel(name)));
            Assert.Equal(BundleAssetKind.Data, bundle.KindOf(BuiltInAssets.AvatarGraph(name)));
            // the stored index is what the model's own extras say
            var stored = AvatarPartIndex.FromJson(bundle.GetBytes(BuiltInAssets.AvatarParts(name)));
            // The parts are read again from the model itself, so an index that no longer matches
            // its model fails here.
            var read = AvatarPartReader.FromGlb(bundle.GetBytes(BuiltInAssets.AvatarModel(name)));
            Assert.Equal(read.PlayerName, stored.PlayerName);
            Assert.Equal(read.AllParts, stored.AllParts);
        }
        Assert.All(BuiltInAssets.PlayerSounds.Concat(BuiltInAssets.ShellSounds), clip => Assert.Equal(BundleAssetKind.Sound, bundle.KindOf(BuiltInAssets.Sound(clip))));
        Assert.Equal(BundleAssetKind.Model, bundle.KindOf(BuiltInAssets.ArCoin));
        Assert.All([BuiltInAssets.RaceCoin, BuiltInAssets.RaceSmiley], a => Assert.Equal(BundleAssetKind.Model, bundle.KindOf(a)));
        Assert.All([BuiltInAssets.RaceTickSound, BuiltInAssets.RaceCatchSound], a => Assert.Equal(BundleAssetKind.Sound, bundle.KindOf(a)));
        Assert.Equal(BundleAssetKind.Model, bundle.KindOf(BuiltInAssets.ArPanoramaSphere));
        // Each panorama is decoded in full, because its asset kind alone would not reveal a wrong
        // size.
        for (var i = 0; i < BuiltInAssets.ArPanoramaCount; i++)
        {
            var picture = StbImageSharp.ImageResult.FromMemory(bundle.GetBytes(BuiltInAssets.ArPanorama(i)));
            Assert.Equal((BuiltInAssets.ArPanoramaWidth, BuiltInAssets.ArPanoramaHeight), (picture.Width, picture.Height));
        }
        // same content, same bytes: caches and ETags stay valid between builds
        Assert.Equal(bytes, BuiltInBundle.Build());
    }

    /// <summary>
    /// The cases are text that isn't JSON, valid JSON with an empty name and no zones, and a zone
    /// whose parts are null. Assert.Throws accepts only the exact type, so a JsonException escaping
    /// from the parser would fail.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"PlayerName\":\"\",\"Zones\":[]}")]
    [InlineData("{\"PlayerName\":\"Zibo\",\"Zones\":[{\"Name\":\"Head\",\"Parts\":null}]}")]
    public void APartIndexThatIsNotOneIsAFormatError(string json) =>
        Assert.Throws<FormatException>(() => AvatarPartIndex.FromJson(System.Text.Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void AnOlderBundleInAContentFolderIsWrittenAgainAndACurrentOneIsKept()
    {
        var dir = Directory.CreateTempSubdirectory("coinwalk-builtin-ensure-").FullName;
        try
        {
            var path = Path.Combine(dir, BuiltInBundle.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // an earlier build's bundle: readable, but without this version's mark
            File.WriteAllBytes(path, new BundleWriter(BuiltInAssets.BundleName).AddData(BuiltInAssets.AvatarList, "[]"u8.ToArray()).ToBytes());
            // Confirms the starting point: if the old bundle already passed as current, the
            // replacement below would prove nothing.
            Assert.False(BuiltInBundle.IsCurrent(path));

            Assert.Equal(path, BuiltInBundle.EnsureIn(dir));
            Assert.True(BuiltInBundle.IsCurrent(path));
            Assert.True(ContentBundle.TryRead(File.ReadAllBytes(path), out var bundle, out _));
            // The old bundle held only the avatar list, so finding this asset shows that the
            // content was replaced.
            Assert.True(bundle!.Contains(BuiltInAssets.ArBackdrop));

            // The timestamp is moved back an hour so that a rewrite shows even if it comes within
            // the clock's resolution. A file written at 12:00 is set to 11:00; a needless rewrite
            // would bring it back to about 12:00.
            var written = File.GetLastWriteTimeUtc(path);
            File.SetLastWriteTimeUtc(path, written.AddHours(-1));
            BuiltInBundle.EnsureIn(dir);
            Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        }
        finally
        {
            // Runs after a failed assertion too, and must be recursive because the folder holds
            // the bundle file.
            Directory.Delete(dir, recursive: true);
        }
    }
}
