using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.World;
using CoinWalk.Module.Tests.World;

namespace CoinWalk.Module.Tests.Ambient;

/// <summary>What changes on a map with the player's language: the signs over shops and banks, the energy panel's corner.</summary>
public sealed class LanguageLookTests
{
    static RoadGame WithABank(string name)
    {
        var road = RoadGame.Prepare(addToMap: map =>
        {
            var bank = GameObject.CreateTemplate("Bank");
            bank.Transform.SetParent(map.Transform, false);
            bank.Transform.LocalPosition = new Vector3(0, 0, 0);
            var id = bank.AddComponent<BuildingID>();
            (id.buildingType, id.buildingName) = (BuildingType.Bank, name);
            var roof = GameObject.CreateTemplate("Roof");
            roof.Transform.SetParent(bank.Transform, false);
            roof.AddComponent<BoxCollider>().Size = new Vector3(8, 6, 8);
            roof.Transform.LocalPosition = new Vector3(0, 3, 0);
        });
        road.OpenMap();
        road.Game.RunFor(1);
        return road;
    }

    [Theory]
    [InlineData("En", "CoinBank", "Bank")]
    [InlineData("Ar", "CoinBank", "بنك")]
    [InlineData("En", "The Savings Bank Of Town", "Bank")]
    public void ABankCarriesItsNameOverItsRoofSizedToFit(string language, string name, string kind)
    {
        using var road = WithABank(name);
        road.Game.Send("SetLanguage", language);
        road.Game.Step(2);
        var sign = road.Context.Scenes.FindObjectOfType<BuildingSign>()!;
        Assert.Equal((name, kind), (sign.Caption!.Text, sign.Kind!.Text));
        // a long name gets smaller letters, so the sign stays about as wide
        Assert.Equal(TextMeshAutoSizeController.SizeFor(name.Length, 350f) * BuildingSign.UnitPixels, sign.Caption.FontSize, 3);
        Assert.InRange(sign.Plate!.Size.X, 100f, 260f);
        // over the roof (6 m high), wherever the camera is
        Assert.Equal(6f + 1.4f, sign.Above.Y, 2);
        // under the map's panels, which are drawn after it
        Assert.Same(sign.Plate, sign.Plate.Parent!.Children[0]);
    }

    [Fact]
    public void TheEnergyPanelHangsFromTheReadersFirstCorner()
    {
        using var road = RoadGame.Open();
        var panel = EnergyPanelController.inst!.Card!;
        Assert.Equal((Vector2.Zero, new Vector2(5, 120)), (panel.AnchorMin, panel.Position));
        road.Game.Send("SetLanguage", "Ar");
        // placed again when it is shown again (the full map hides it)
        panel.Visible = false;
        road.Game.Step();
        panel.Visible = true;
        road.Game.Step();
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 0), new Vector2(-5, 120)), (panel.AnchorMin, panel.Pivot, panel.Position));
    }
}
