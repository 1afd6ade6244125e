using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The AR billboard scene: the camera picture with the tapped campaign's AR contents floating around the player,
/// one framed screen per slot (front, then left and right of it, then to the sides and behind), each gently
/// bobbing. Dragging turns the phone to look around.
/// </summary>
public static class ARBillboardScene
{
    public const float Distance = 3.2f;
    public const float Width = 1.6f, Height = 0.9f;

    /// <summary>Where each placement floats, as degrees to the right of straight ahead and height against the eye.</summary>
    public static readonly (float Yaw, float Rise)[] Slots =
        [(0f, 0f), (-38f, 0.15f), (38f, 0.15f), (-80f, -0.1f), (80f, -0.1f), (180f, 0f)];

    public static void Build(Scene scene)
    {
        ARScenes.ArView(scene);
        scene.CreateObject("BillboardARSceneManager").AddComponent<BillboardARSceneManager>();
        var holder = scene.CreateObject("AdsObjects");
        for (var placement = 0; placement < Slots.Length; placement++) Slot(scene, holder.Transform, placement);
        scene.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();

        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        canvas.Add(new Label(arabic ? "اسحب للنظر حولك، واضغط على إعلان لفتح العرض" : "Drag to look around, tap an ad to open the offer", "ARHint")
        {
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 1),
            Position = new Vector2(0, -24),
            Size = new Vector2(900, 40),
            Align = HorizontalAlign.Center,
            FontSize = 22,
            BlocksTouches = false,
        });
    }

    static void Slot(Scene scene, Transform parent, int placement)
    {
        var (yaw, rise) = Slots[placement];
        var turn = yaw * MathF.PI / 180f;
        var slot = scene.CreateObject("AdsObject_" + placement);
        slot.Transform.SetParent(parent, worldPositionStays: false);
        // in front of the phone at the origin, its face (+z) turned to it
        slot.Transform.Position = new Vector3(MathF.Sin(turn) * Distance, rise - 0.1f, MathF.Cos(turn) * Distance);
        slot.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn + MathF.PI, 0, 0);
        var bob = slot.AddComponent<FloatingAd>();
        bob.phase = placement * 1.3f;

        var frame = scene.CreateObject("Frame");
        frame.Transform.SetParent(slot.Transform, worldPositionStays: false);
        frame.Transform.LocalPosition = new Vector3(0, 0, -0.03f);
        frame.Transform.LocalScale = new Vector3(Width + 0.12f, Height + 0.12f, 0.04f);
        frame.AddComponent<MeshRenderer>().Material = new Material(new Color(0.1f, 0.11f, 0.14f)) { Name = "ARAdFrame" };

        var picture = scene.CreateObject("Surface");
        picture.Transform.SetParent(slot.Transform, worldPositionStays: false);
        picture.Transform.LocalScale = new Vector3(Width, Height, 0.01f);
        // a box's front face shows its texture upside down from the front: turned half round, it reads right
        picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var surface = picture.AddComponent<MeshRenderer>();
        surface.Material = new Material(new Color(0.16f, 0.18f, 0.22f)) { Unlit = true, Name = "ARAdSurface" + placement };
        picture.AddComponent<BoxCollider>().Size = Vector3.One;
        var ad = picture.AddComponent<BillboardArScene_AdsObjectController>();
        ad.placement = placement;
        ad.surface = surface;
        ad.slot = slot;
    }
}

/// <summary>A slow rise and fall, so the AR contents look as if they float in the room.</summary>
public sealed class FloatingAd : Component
{
    public float amplitude = 0.04f;
    public float period = 3.5f;
    public float phase;

    Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        var t = Time.Time * MathF.Tau / period + phase;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(t) * amplitude, 0);
    }
}
