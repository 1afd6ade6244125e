/*
 * Sets Ann, a whole game connected to a loopback server, beside Bob, a bare client whose messages
 * the tests write and read themselves. Ann's changes are checked as Bob receives them, and Bob's
 * on the model that Ann's roster holds for him. RoomAsync brings both into the room; tests that
 * need another order of joining, or a certain avatar at sign-in, build the room on their own.
 * Messages take real time to arrive, so the tests pump Ann's game until an effect shows instead of
 * counting frames.
 */
using System.Numerics;
using System.Text.Json;
using CoinWalk.Engine;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Maps;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.Tests.Multiplayer;
using static CoinWalk.Module.Tests.Avatar.StoreGame;

namespace CoinWalk.Module.Tests.Avatar;

/// <summary>Avatar changes and outfits between the module and a second player in a room of the real game server.</summary>
public sealed class AvatarSyncTests
{
    static readonly Content.Format.Records.Option checkedShirt = CheckedShirt;

    /// <summary>
    /// Joins Bob, then Ann, and returns once each has an avatar in Ann's game. The caller owns the
    /// server and both players and has to dispose of them. The extra action can add objects to
    /// Ann's scene.
    /// </summary>
    static async Task<(LoopbackGameServer Server, RawPlayer Bob, OnlineGame Ann, WS_PlayerView BobsAvatar)> RoomAsync(Action<Scene>? extra = null)
    {
        var server = await LoopbackGameServer.StartAsync();
        var bob = await RawPlayer.JoinAsync(server, "Bob");
        var ann = OnlineGame.Open(server.AddressFor("Ann"), extra);
        // waits for the network take real time, in which the coins' 15 s top-up may come
        ann.Game.AllowError("Generate Random collectables");
        Assert.True(ann.PumpUntil(() => ann.Roster.HasLocalPlayer), "Ann's avatar was not created");
        // Bob announces himself only after word of a player has reached him, and Ann's own avatar
        // is made by then, so her game is ready to show his.
        await bob.ExpectAsync("player_info");
        await bob.AnnounceAsync(new Vector3(3, 0, 4));
        Assert.True(ann.PumpUntil(() => ann.Remote(bob.Id) is not null), "Bob's avatar did not appear");
        return (server, bob, ann, ann.Remote(bob.Id)!);
    }

    /// <summary>
    /// Looked up afresh at each call, since a change of avatar may put another child in the model's
    /// place.
    /// </summary>
    static GameObject ModelOf(Component holder) => holder.Transform.Find("Model")!.GameObject;

    [Fact]
    public async Task ChoosingAnAvatarTellsTheRoomWithItsOutfitAndSwapsTheLocalModel()
    {
        var (server, bob, ann, _) = await RoomAsync();
        await using (server)
        await using (bob)
        using (ann)
        {
            // Saved under "Dorn" although the host sends "fashionista": that character is turned
            // into the avatar Dorn, whose outfit is the one sent. It has to be saved before the
            // change, because the message to the room carries it.
            AvatarOutfits.Save("Dorn", [checkedShirt]);
            ann.Game.Send("Gameplay_SetCharacter", "fashionista");
            Assert.True(ann.PumpUntil(() => bob.ReceivedNamed("change_avatar").Any()), "Bob heard of no change");
            var data = bob.ReceivedNamed("change_avatar").Last().GetProperty("data");
            Assert.Equal(ann.Client.playerID, data.GetProperty("player_id").GetString());
            Assert.Equal("Dorn", data.GetProperty("avatar_name").GetString());
            Assert.Equal("Shirt_Checked", data.GetProperty("outfit")[0].GetProperty("material_name").GetString());

            // The new name has to agree in the roster, the client, the hub and the store. The
            // stored one matters later too, as it replaces the room's avatar when a local avatar
            // is made.
            var local = ann.Roster.LocalPlayer!;
            Assert.Equal("Dorn", local.avatar_name);
            Assert.Equal("Dorn", ann.Client.avatar_name);
            Assert.Equal(Player_ID.Dorn, ann.Game.Hub.player_Name);
            Assert.Equal("Shirt_Checked", Worn(ModelOf(local), "Shirt"));
            Assert.Equal("Dorn", ann.Game.Store.GetString(Consts.GamePlay_CharachterName));
        }
    }

    [Fact]
    public async Task ARemotePlayersNewAvatarArrivesDressedAndALaterChangeUndressesIt()
    {
        var (server, bob, ann, bobs) = await RoomAsync();
        await using (server)
        await using (bob)
        using (ann)
        {
            var cap = Item(1, "hat", "Hat", "Hat_Red");
            await bob.SendAsync(WireJson.Serialize(new CHANGE_AVATAR_EVENT
            {
                _event = "change_avatar",
                data = new CHANGE_AVATAR_Data { player_id = bob.Id, avatar_name = "pim", outfit = [cap] },
            }));
            // The name is kept as it was sent, in small letters, and Pim's model is still found by
            // it.
            Assert.True(ann.PumpUntil(() => bobs.avatar_name == "pim"), "Bob's new avatar did not show");
            Assert.Equal("Hat_Red", Worn(ModelOf(bobs), "Hat"));
            // Kept to tell by reference whether later messages replace the model.
            var pim = ModelOf(bobs);
            // The controller must point at the new model and not go on holding the one it
            // replaced.
            Assert.Same(pim, bobs.photonPlayerController!.MainAvatarModel);

            // the same avatar again without an outfit: the model stays and wears its own clothes
            await bob.SendAsync("{\"_event\":\"change_avatar\",\"data\":{\"player_id\":\"" + bob.Id + "\",\"avatar_name\":\"pim\"}}");
            // Null and not "own": Pim's own clothes include no hat, so the part is hidden again.
            Assert.True(ann.PumpUntil(() => Worn(ModelOf(bobs), "Hat") is null), "the cap stayed on");
            Assert.Same(pim, ModelOf(bobs));

            // a change for nobody in the room changes nothing
            ann.Client.ProcessParseRecivedData("{\"_event\":\"change_avatar\",\"data\":{\"player_id\":\"ghost\",\"avatar_name\":\"Zibo\"}}");
            // The message was handed straight to the client and did not pass through the server,
            // so the id needs no player behind it. The two frames give a wrong change the chance
            // to show.
            ann.Game.Step(2);
            Assert.Single(ann.Roster.RemotePlayer);
            Assert.Same(pim, ModelOf(bobs));
        }
    }

    [Fact]
    public async Task SomeoneWhoJoinsLaterSeesTheSavedOutfit()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        using var ann = OnlineGame.Open(server.AddressFor("Ann"));
        ann.Game.AllowError("Generate Random collectables");
        Assert.True(ann.PumpUntil(() => ann.Roster.HasLocalPlayer));
        // Saved after Ann's avatar is made and before Bob joins, so it is his arrival that brings
        // him the outfit. "Biker" is the avatar Ann has here, as the message to Bob confirms.
        AvatarOutfits.Save("Biker", [Item(7, "top", "Jacket", "Jacket_Brown")]);
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        await bob.AnnounceAsync(new Vector3(2, 0, 2));
        Assert.True(ann.PumpUntil(() => bob.ReceivedNamed("change_avatar").Any()), "Ann did not show Bob her outfit");
        // Single also checks that Bob is told once and not several times.
        var data = bob.ReceivedNamed("change_avatar").Single().GetProperty("data");
        Assert.Equal("Biker", data.GetProperty("avatar_name").GetString());
        Assert.Equal("Jacket_Brown", data.GetProperty("outfit")[0].GetProperty("material_name").GetString());
    }

    [Fact]
    public async Task AnAvatarChosenSinceSignInReplacesTheRoomsOneWhenTheLocalAvatarIsMade()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        // Bob is in the room first, so that he is there to hear the change made while Ann comes
        // in.
        await using var bob = await RawPlayer.JoinAsync(server, "Bob");
        using var ann = OnlineGame.Open(server.AddressFor("Ann", avatar: "Biker"));
        ann.Game.AllowError("Generate Random collectables");
        // Stored before Ann's game is pumped, hence before her avatar is made. The room was given
        // Biker and the store says Tovin; the stored choice wins, and the room is told of it.
        ann.Game.Store.SetString(Consts.GamePlay_CharachterName, "Tovin");
        Assert.True(ann.PumpUntil(() => bob.ReceivedNamed("change_avatar").Any()), "Bob heard of no change");
        Assert.Equal("Tovin", bob.ReceivedNamed("change_avatar").Single().GetProperty("data").GetProperty("avatar_name").GetString());
        Assert.Equal("Tovin", ann.Roster.LocalPlayer!.avatar_name);
    }

    [Fact]
    public async Task APartnersMaterialsDressTheLocalAvatarOnMapsThatCarryThem()
    {
        await using var server = await LoopbackGameServer.StartAsync();
        // Worn reports a material by its name, so this name is how the test knows the partner's
        // material again.
        var partner = new Engine.Rendering.Material(new Engine.Rendering.Color(0.1f, 0.8f, 0.3f)) { Name = "Partner" };
        // The replacement is tied to one avatar and one kind of clothing, here Biker's jacket,
        // which is why Ann signs in as Biker.
        using var ann = OnlineGame.Open(server.AddressFor("Ann", avatar: "Biker"), scene =>
            scene.CreateObject("Tarvo").AddComponent<ReplaceCharacterMaterials_Tarvo>().materialsToBeReblased =
                [new TarvoAvatarMaterials { playerID = Player_ID.Biker, newMats = [new TarvoMaterial { clothingType = "Jacket", newMaterials = partner }] }]);
        ann.Game.AllowError("Generate Random collectables");
        Assert.True(ann.PumpUntil(() => ann.Roster.HasLocalPlayer));
        ann.Game.Step(2);
        Assert.Equal("Partner", Worn(ModelOf(ann.Roster.LocalPlayer!), "Jacket"));
    }

    [Fact]
    public async Task OnAMapWithACustomAvatarRemotePlayersShowIt()
    {
        GameObject? custom = null;
        var (server, bob, ann, bobs) = await RoomAsync(scene =>
        {
            // A bare capsule, so the custom avatar can be told by its shape from the usual models.
            custom = GameObject.CreateTemplate("CustomAvatar");
            custom.AddComponent<Engine.Rendering.MeshRenderer>().Primitive = Engine.Rendering.PrimitiveShape.Capsule;
            var loader = scene.CreateObject("CustomPlayerAndCoinsLoader").AddComponent<CustomPlayerAndCoinsLoader>();
            loader.customCoin = false;
            loader.online_CustonPlayerAvatar = custom;
        });
        await using (server)
        await using (bob)
        using (ann)
        {
            ann.Game.Step(2);
            var model = ModelOf(bobs);
            Assert.Equal(Engine.Rendering.PrimitiveShape.Capsule, PrimitiveOf(model));
            // The fixed custom name takes the place of whatever avatar name the remote player had.
            Assert.Equal(WS_ChangeRemotePlayerAvatar.CustomAvatarName, bobs.avatar_name);
            Assert.Same(model, bobs.photonPlayerController!.MainAvatarModel);
            Assert.True(model.ActiveSelf);
        }
    }

    /// <summary>
    /// Reads the renderer on the model's root, where the custom template carries it; a model with
    /// its renderer on a child would fail here.
    /// </summary>
    static Engine.Rendering.PrimitiveShape PrimitiveOf(GameObject model) => model.GetComponent<Engine.Rendering.MeshRenderer>()!.Primitive;
}
