using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Avatar;

/// <summary>The home scene's avatar stand: a round podium under the avatar anchor and the avatar templates it shows.</summary>
public static class HomeStand
{
    public static void Decorate(Scene scene)
    {
        var manager = scene.Objects.Select(o => o.GetComponent<HomeSceneManager>()).FirstOrDefault(m => m is not null);
        if (manager?.PlayerHolder is not { } holder) return;
        var podium = scene.CreateObject("Stand");
        podium.Transform.Position = holder.Position + new Vector3(0, -0.06f, 0);
        podium.Transform.LocalScale = new Vector3(1.2f, 0.12f, 1.2f);
        var r = podium.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Cylinder;
        r.Material = new Material(new Color(0.98f, 0.8f, 0.25f));
        // the avatar faces the home camera, which looks at the stand from the front
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var template in AvatarTemplates.All(AvatarTemplates.PlayersFolder))
        {
            template.Transform.Rotation = facing;
            manager.avatars.Add(template);
        }
    }
}
