using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Tests.World;

namespace CoinWalk.Module.Tests.Ambient;

/// <summary>A shop's or bank's sign over its roof and the buildings that stand in front of it.</summary>
public sealed class BuildingSignTests
{
    [Fact]
    public void ATallBuildingBetweenTheCameraAndASignHidesItWhatIsLowDoesNot()
    {
        using var road = RoadGame.Prepare(addToMap: map =>
        {
            var bank = GameObject.CreateTemplate("Bank");
            bank.Transform.SetParent(map.Transform, false);
            var id = bank.AddComponent<BuildingID>();
            (id.buildingType, id.buildingName) = (BuildingType.Bank, "CoinBank");
            var body = GameObject.CreateTemplate("Body");
            body.Transform.SetParent(bank.Transform, false);
            body.AddComponent<BoxCollider>().Size = new Vector3(8, 6, 8);
            body.Transform.LocalPosition = new Vector3(0, 3, 0);
            // the assistant bot far off to the side, its news page hung elsewhere by the test
            var bot = GameObject.CreateTemplate("Bot");
            bot.Transform.SetParent(map.Transform, false);
            bot.Transform.LocalPosition = new Vector3(60, 0, 60);
            var page = GameObject.CreateTemplate("webPage");
            page.Transform.SetParent(map.Transform, false);
            bot.AddComponent<QuiloBotAssistantController>().webPage = page;
        });
        road.OpenMap();
        road.Game.RunFor(1);
        var sign = road.Context.Scenes.FindObjectOfType<BuildingSign>()!;
        Assert.True(sign.Plate!.Visible);
        Assert.False(sign.IsOccluded);

        // a block across the street between the camera and the bank
        var eye = RenderWorld.Of(road.Context).MainCamera!.Transform.Position;
        var between = Vector3.Lerp(eye, sign.Above, 0.5f);
        GameObject Block(float height)
        {
            var o = road.Context.Scenes.ActiveScene.CreateObject("Block");
            o.Transform.Position = new Vector3(between.X, height / 2, between.Z);
            o.AddComponent<BoxCollider>().Size = new Vector3(30, height, 2);
            return o;
        }
        var tower = Block(40);
        road.Game.RunFor(BuildingSign.OcclusionCheckSeconds + 2 / BuildingSign.OcclusionFadePerSecond);
        Assert.True(sign.IsOccluded);
        Assert.False(sign.Plate.Visible);

        // a car or a hedge in the way is no building: the sign is back
        GameObject.Destroy(tower);
        Block(1.5f);
        road.Game.RunFor(BuildingSign.OcclusionCheckSeconds + 2 / BuildingSign.OcclusionFadePerSecond);
        Assert.False(sign.IsOccluded);
        Assert.True(sign.Plate.Visible);

        // the bot's news page in the world has no collider, yet covers the sign while it is shown there
        var page = road.Context.Scenes.FindObjectOfType<QuiloBotAssistantController>()!.webPage!;
        page.Transform.Position = Vector3.Lerp(eye, sign.Above, 0.4f);
        page.Transform.LookAt(eye);
        road.Game.RunFor(BuildingSign.OcclusionCheckSeconds + 2 / BuildingSign.OcclusionFadePerSecond);
        Assert.True(sign.IsOccluded);
        page.SetActive(false);
        road.Game.RunFor(BuildingSign.OcclusionCheckSeconds + 2 / BuildingSign.OcclusionFadePerSecond);
        Assert.False(sign.IsOccluded);
    }
}
