/*
 * Checks the shared constants together with the commands that write under their store keys. Avatar
 * names are tested directly and through the character command, and the catch counter is followed
 * through successive commands by reading the store. The mini-map case parses the default margin
 * text.
 */
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class ConstsTests
{
    /// <summary>
    /// Matching ignores letter case, several names can share one avatar, and a name without a
    /// mapping, such as Zibo, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("fashionista", "Dorn")]
    [InlineData("Fashionista", "Dorn")]
    [InlineData("Melek", "Biker")]
    [InlineData("MELUK", "Biker")]
    [InlineData("pim accessories", "Pim")]
    [InlineData("Tovin Accessories", "Tovin")]
    [InlineData("Zibo", "Zibo")]
    [InlineData("", "")]
    public void CheckAvatarNames(string name, string expected) => Assert.Equal(expected, Consts.CheckAvatarNames(name));

    [Fact]
    public void SetCharacterStoresTheNormalisedName()
    {
        using var game = TestGame.Start();
        game.Send("Gameplay_SetCharacter", "FASHIONISTA");
        Assert.Equal("Dorn", game.Store.GetString(Consts.GamePlay_CharachterName));
    }

    [Fact]
    public void CatchCountUpdate()
    {
        using var game = TestGame.Start();
        game.Send("GamePlay_NumberOfCatches", "42");
        // The argument 42 appears nowhere in the result: the first command sets the count to 100
        // and the edited count to 0.
        Assert.Equal(("false", 100, 0), (game.Store.GetString(Consts.FistTime),
            game.Store.GetInt(Consts.GamePlay_NumberOfCatches), game.Store.GetInt(Consts.GamePlay_EditedNumberOfCatches)));

        game.Store.SetInt(Consts.GamePlay_NumberOfCatches, 70);
        game.Send("GamePlay_NumberOfCatches", "");
        // The edited count is what was used since the last command, 100 - 70 = 30. The count then
        // goes back to 100, so the next command gives 0.
        Assert.Equal(30, game.Store.GetInt(Consts.GamePlay_EditedNumberOfCatches));
        game.Send("GamePlay_NumberOfCatches", "");
        Assert.Equal(0, game.Store.GetInt(Consts.GamePlay_EditedNumberOfCatches));
        Assert.Equal(100, game.Store.GetInt(Consts.GamePlay_NumberOfCatches));
    }

    [Fact]
    public void CatchCountDoesNothingWhenCoinsAreStopped()
    {
        using var game = TestGame.Start(settings: new HostLinkSettings { StopInstantiatingCoins = true });
        game.Send("GamePlay_NumberOfCatches", "");
        // Tests for the key itself, since reading a number could not tell an absent entry from a
        // stored zero.
        Assert.False(game.Store.HasKey(Consts.GamePlay_NumberOfCatches));
    }

    [Fact]
    public void MiniMapMarginReadsItsDefaultWhenAbsent()
    {
        var m = HostLinkJson.Parse<MiniMapMarginJSON>(Consts.DefaultMiniMapMargin);
        Assert.Equal((5f, 210f), (m.marginX, m.marginY));
    }
}
