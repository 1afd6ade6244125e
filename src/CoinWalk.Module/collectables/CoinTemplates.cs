using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>The campaign coin: a spinning gold disc standing up, its two logo faces and a minimap marker.</summary>
public static class CoinTemplates
{
    public const float LiftHeight = 0.75f;

    static readonly Color gold = new(0.95f, 0.71f, 0.2f);
    static readonly Color rim = new(0.79f, 0.54f, 0.07f);

    /// <summary>The coin; without <paramref name="withCatch"/> it is only its look and trigger, for a scene with its own catch.</summary>
    public static GameObject Campaign(string name = "Coin", bool withPhysics = true, bool withCatch = true)
    {
        var coin = GameObject.CreateTemplate(name);
        coin.Tag = "Coins";
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        trigger.Center = new Vector3(0, LiftHeight, 0);
        if (withPhysics)
        {
            // A small solid foot lets the body settle on the ground in its first seconds.
            var foot = coin.AddComponent<BoxCollider>();
            foot.Size = new Vector3(0.3f, 0.1f, 0.3f);
            foot.Center = new Vector3(0, 0.05f, 0);
            coin.AddComponent<Rigidbody>();
        }
        var controller = withCatch ? coin.AddComponent<CollectableCoinController>() : null;
        coin.AddComponent<BlobShadow>().Radius = 0.4f;

        var holder = Child(coin, "CoinHolder", new Vector3(0, LiftHeight, 0));
        var spin = holder.AddComponent<RotateObject>();
        spin.rotateSpeed = 2f;
        spin.changeInY = true;
        var body = Child(holder, "MainCoinBody", Vector3.Zero);
        var disc = Child(body, "Disc", Vector3.Zero);
        disc.Transform.LocalRotation = EulerMath.FromEuler(90, 0, 0);
        disc.Transform.LocalScale = new Vector3(0.7f, 0.08f, 0.7f);
        Draw(disc, PrimitiveShape.Cylinder, gold);
        var edge = Child(body, "Rim", Vector3.Zero);
        edge.Transform.LocalRotation = EulerMath.FromEuler(90, 0, 0);
        edge.Transform.LocalScale = new Vector3(0.76f, 0.06f, 0.76f);
        Draw(edge, PrimitiveShape.Cylinder, rim);
        // just outside the disc's faces (half its thickness: 0.08)
        var front = Logo(body, "LogoFront", 0.085f, 0f);
        var back = Logo(body, "LogoBack", -0.085f, 180f);

        var pointer = Child(coin, "CoinPointer", new Vector3(0, 6f, 0));
        pointer.Tag = "MiniMapIcon";
        pointer.Layer = 11;
        pointer.Transform.LocalScale = new Vector3(2.4f, 0.05f, 2.4f);
        var marker = Draw(pointer, PrimitiveShape.Cylinder, new Color(1f, 0.82f, 0.12f));
        marker.Material.Unlit = true;

        if (controller is null) return coin;
        controller.MainCoinBody = body;
        controller.CoinHolder = holder;
        controller.CoinPointer = pointer;
        controller.CampaignLogo = [front, back];
        return coin;
    }

    static GameObject Logo(GameObject parent, string name, float z, float yaw)
    {
        var face = Child(parent, name, new Vector3(0, 0, z));
        face.Tag = "AR_CampaignLogo";
        // A plane faces up and is 10 units wide; stand it up towards ±Z, 0.46 wide so its corners stay on the disc.
        face.Transform.LocalRotation = EulerMath.FromEuler(90, yaw, 0);
        face.Transform.LocalScale = new Vector3(0.046f, 1f, 0.046f);
        // The plane's pictures run from +X, which is the left of someone facing it: read back to front they come
        // the right way round.
        Draw(face, PrimitiveShape.Plane, new Color(1f, 0.9f, 0.55f)).Material.TextureScale = new Vector2(-1, 1);
        return face;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = GameObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    static MeshRenderer Draw(GameObject target, PrimitiveShape shape, Color color)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Primitive = shape;
        renderer.Material = new Material(color);
        return renderer;
    }
}
