/*
 * Checks the built-in bundle in its good and its broken state. With the good bundle, each listed
 * avatar has a model, a graph and parts, and the sounds, the AR coin and the pictures can be
 * found. With a broken one, Bad makes the content and the game gets it through its services before
 * the map opens; the map must still open, without an avatar, and log the problem once.
 */
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests.World;

public sealed class BuiltInContentTests
{
    [Fact]
    public void TheBuiltInBundleCarriesEveryAvatarWithItsSoundsAndTheArCoin()
    {
        using var game = TestGame.Start();
        var builtIn = BuiltInContent.Current;

        Assert.Same(TestBuiltIn.Content, builtIn);
        // Filtering the enum's names by the bundle's list and comparing with that list proves
        // three things at once: it follows the enum's order, holds no name outside the enum and
        // repeats none.
        Assert.Equal(Enum.GetNames<CoinWalk.Module.Shared.Player_ID>().Where(builtIn.AvatarNames.Contains), builtIn.AvatarNames);
        Assert.Equal("Zibo", builtIn.AvatarNames[0]);
        foreach (var name in builtIn.AvatarNames)
        {
            Assert.NotNull(builtIn.AvatarModel("Players", name));
            Assert.NotNull(builtIn.AvatarGraph(name));
            Assert.Equal(name, builtIn.AvatarParts(name)!.PlayerName);
        }
        // one model serves every built-in folder, by any letter case; other folders and names have none
        Assert.Same(builtIn.AvatarModel("Players", "Zibo"), builtIn.AvatarModel("MultiPlayer_Models", "zibo"));
        Assert.Null(builtIn.AvatarModel("Elsewhere", "Zibo"));
        Assert.Null(builtIn.AvatarModel("Players", "Nobody"));
        Assert.All(BuiltInAssets.PlayerSounds, clip => Assert.True(builtIn.Sound(clip)!.Length > 0));
        Assert.NotNull(builtIn.ArCoin());
        Assert.NotNull(builtIn.Picture(BuiltInAssets.ArBillboardPicture, 512, 288));
        // the AR view's room picture for a desktop without camera or backdrop; a plain wall without the bundle
        Assert.Equal(BuiltInAssets.ArBackdropWidth, CoinWalk.Platform.Ar.PictureFeed.BuiltIn(builtIn).Texture!.Width);
        Assert.Equal(1, CoinWalk.Platform.Ar.PictureFeed.BuiltIn().Texture!.Width);
        Assert.DoesNotContain(game.Log.Errors, e => e.StartsWith("built-in content", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a kind understood by Bad with a fragment that must appear in the resulting
    /// Problem text.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "missing", "cannot be read" },
        { "not a bundle", "is refused" },
        { "no avatar list", "has no avatar list" },
    };

    /// <summary>
    /// The three kinds fail at successive stages: the file cannot be read, the bytes are not a
    /// bundle, and a well-formed bundle under the right name holds only an entry called "other".
    /// The last is the default arm, so a new kind needs its own arm above it.
    /// </summary>
    static BuiltInContent Bad(string kind) => kind switch
    {
        "missing" => BuiltInContent.Load(Path.Combine(Path.GetTempPath(), "coinwalk-no-such-folder", BuiltInAssets.FileName)),
        "not a bundle" => BuiltInContent.FromBytes([1, 2, 3]),
        _ => BuiltInContent.FromBytes(new BundleWriter(BuiltInAssets.BundleName).AddData("other", "{}"u8.ToArray()).ToBytes()),
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void ABadBuiltInBundleIsOneLoggedErrorAndTheMapStillOpens(string kind, string problem)
    {
        var builtIn = Bad(kind);
        Assert.False(builtIn.IsLoaded);
        Assert.Contains(problem, builtIn.Problem, StringComparison.Ordinal);

        using var road = RoadGame.Prepare();
        // The expected error is announced and the broken content put in place before SendOpenMap,
        // since opening the map is what makes the game use the content.
        road.Game.ExpectError("built-in content: " + builtIn.Problem);
        road.Game.Services.BuiltIn = builtIn;
        road.SendOpenMap();
        // Long enough for the spawner to ask repeatedly, which the check for a single logged line
        // depends on.
        road.Game.RunFor(1.5);

        Assert.Equal(CoinWalk.Module.Shared.Consts.GameplayScene, road.Context.Scenes.ActiveSceneName);
        Assert.Null(road.Player);
        // the spawner keeps asking; the reason is logged once
        Assert.Equal(["built-in content: " + builtIn.Problem], road.Game.Log.Errors.Where(e => e.StartsWith("built-in content", StringComparison.Ordinal)));
        var coin = ARScenes.CoinTemplate();
        Assert.Equal("Coins", coin.Tag);
        // The AR coin's template is still built and tagged, only without a model to draw.
        Assert.Null(coin.Transform.Find("CoinHolder/MainCoinBody")?.GameObject.GetComponent<MeshRenderer>()?.Model);
    }
}
