using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// "My home": the living room around the avatar's stand, the podium under the avatar anchor, the brand coin, the
/// room's light, and the avatar templates the stand shows. Without the built-in models a plain podium and coin
/// stand in.
/// </summary>
public static class HomeStand
{
    public static void Decorate(Scene scene)
    {
        var manager = scene.Objects.Select(o => o.GetComponent<HomeSceneManager>()).FirstOrDefault(m => m is not null);
        if (manager?.PlayerHolder is not { } holder) return;
        var content = BuiltInContent.Current;
        var podium = scene.CreateObject("Stand");
        var r = podium.AddComponent<MeshRenderer>();
        if (content.IsLoaded && content.Model(BuiltInAssets.HomeStand) is { } standModel)
        {
            podium.Transform.Position = holder.Position + new Vector3(0, BuiltInAssets.HomeFloor, 0);
            r.Model = standModel;
        }
        else
        {
            podium.Transform.Position = holder.Position + new Vector3(0, -0.06f, 0);
            podium.Transform.LocalScale = new Vector3(1.2f, 0.12f, 1.2f);
            r.Primitive = PrimitiveShape.Cylinder;
            r.Material = new Material(new Color(0.98f, 0.8f, 0.25f));
        }
        if (content.IsLoaded && content.Model(BuiltInAssets.HomeRoom) is { } roomModel)
        {
            var room = scene.CreateObject("HomeRoom");
            room.AddComponent<MeshRenderer>().Model = roomModel;
            Light(scene);
        }
        if (content.IsLoaded && scene.Objects.FirstOrDefault(o => o.Name == "HomeCoin") is { } coin && content.Model(BuiltInAssets.HomeCoin) is { } coinModel && coin.GetComponent<MeshRenderer>() is { } coinRenderer)
        {
            // the model is the whole coin, faces to the camera: no squashing of the stand-in cylinder
            coin.Transform.LocalScale = Vector3.One;
            coinRenderer.Model = coinModel;
        }
        // the avatar faces the home camera, which looks at the stand from the front
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var template in AvatarTemplates.All(AvatarTemplates.PlayersFolder))
        {
            template.Transform.Rotation = facing;
            manager.avatars.Add(template);
        }
    }

    // Indoors: no fog, a cool daylight fill and ceiling light (an outfit shows its own colours, not the lamps'),
    // and a warm glow from the lamps at the room's sides.
    static void Light(Scene scene)
    {
        var world = RenderWorld.Of(EngineContext.Current).Settings;
        world.FogEnabled = false;
        world.AmbientColor = new Color(0.45f, 0.48f, 0.57f);
        world.AmbientGroundColor = null;
        foreach (var (name, at, colour, range) in (ReadOnlySpan<(string, Vector3, Color, float)>)[
            ("Ceiling Lamp", new Vector3(0, 2.8f, -1.2f), new Color(0.92f, 0.96f, 1f), 7f),
            ("Floor Lamp", new Vector3(2.9f, 1.6f, 2.2f), new Color(1f, 0.82f, 0.55f), 2.5f),
            ("Table Lamp", new Vector3(-3.4f, 0.8f, 2.2f), new Color(1f, 0.82f, 0.55f), 2f)])
        {
            var lamp = scene.CreateObject(name).AddComponent<PointLight>();
            lamp.Transform.Position = at;
            lamp.Color = colour;
            lamp.Range = range;
        }
    }
}
