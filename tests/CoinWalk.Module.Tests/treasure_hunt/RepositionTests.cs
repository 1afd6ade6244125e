/*
 * Checks the offline reposition by timing: RepositionPlayer stops the avatar, plays the portal,
 * moves the avatar to the start point and frees it some seconds later. A table of points then pins
 * down StandsAt, the comparison that decides whether an avatar has arrived.
 */
using System.Numerics;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.TreasureHunt;

public sealed class RepositionTests
{
    [Fact]
    public void TheAvatarLeavesThroughThePortalAndArrivesAtTheStartOnItsOwn()
    {
        using var hunt = HuntGame.Open();
        hunt.WalkInto(0);
        hunt.Game.Send("PassClue", "0");
        hunt.StepOut();
        hunt.Player!.Transform.Position = new Vector3(30, 0.1f, 30);
        hunt.Game.Step(2);
        var portal = StartEndAnimation.inst!.DisconnectAnimation!;

        hunt.Game.AllowError("DeletePlayerPosition");
        hunt.Game.Send("RepositionPlayer");
        Assert.True(hunt.Hub.RepositionStarted);
        Assert.False(hunt.Game.Store.HasKey(Consts.FirstTimeInitializePlayer));
        Assert.True(PlayerController.IsStop);
        hunt.Game.RunFor(3.0);
        Assert.True(portal.ActiveSelf);
        // a second command while the first runs changes nothing
        hunt.Game.Send("RepositionPlayer");
        // By now 4.7 s have passed since the first command but only 1.7 s since the second. A
        // restart by the second would leave the avatar still waiting to be moved.
        hunt.Game.RunFor(1.7);
        var at = hunt.Player.Transform.Position;
        Assert.Equal((HuntGame.StartPoint.X, 0.75f, HuntGame.StartPoint.Z), (at.X, at.Y, at.Z));
        Assert.False(hunt.Hub.RepositionStarted);
        // Arrival and release are separate steps: the reposition is already over while the avatar
        // is still held.
        Assert.True(PlayerController.IsStop);
        hunt.Game.RunFor(3.5);
        Assert.False(PlayerController.IsStop);
        Assert.False(portal.ActiveSelf);
        Assert.True(StartEndAnimation.StandsAt(hunt.Player.Transform.Position, HuntGame.StartPoint));
        Assert.Equal(HuntGame.StartPoint.X, hunt.Game.Prefs.GetPlayerPosition_TreasureHunt_PlayerCachedData(HuntGame.HuntId).X, 0.5f);
    }

    /// <summary>
    /// The cases fit cutting off the fraction towards zero: -0.9 and 3.9 become 0 and 3, which
    /// match, while rounding would give -1 and 4. Heights 5 and 0 differ in each case and do not
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -0.6f, 0f, 0f, true)]
    [InlineData(1.2f, 0f, 0f, 0f, false)]
    [InlineData(-0.9f, 3.9f, 0f, 3f, true)]
    public void StandingAtAPointComparesTheWholeMetres(float x, float z, float px, float pz, bool at) =>
        Assert.Equal(at, StartEndAnimation.StandsAt(new Vector3(x, 5, z), new Vector3(px, 0, pz)));
}
