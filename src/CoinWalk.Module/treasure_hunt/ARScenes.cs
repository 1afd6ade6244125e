using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// What the AR coin scene and the AR-not-supported scene show beside the camera the scene frame brings: the
/// camera picture with the coin floating in front of the player, and the pictures of what cannot be shown.
/// </summary>
public static class ARScenes
{
    /// <summary>Where the coin floats, in front of the phone at eye height.</summary>
    public static readonly Vector3 CoinPlace = new(0f, -0.35f, 2.2f);

    /// <summary>
    /// The built-in 360° backdrop a map's AR scenes stand in: a street by day or at dusk, or a living room, taking
    /// turns along the map list so neighbouring maps differ.
    /// </summary>
    public static int PanoramaFor(int mapId) => ((mapId % BuiltInAssets.ArPanoramaCount) + BuiltInAssets.ArPanoramaCount) % BuiltInAssets.ArPanoramaCount;

    /// <summary>The phone at the origin looking over the camera picture, and the light on what floats in front of it.</summary>
    internal static GameObject ArView(Scene scene)
    {
        var camera = MainCamera(scene);
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        camera.AddComponent<ARCameraView>();
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(40, -30, 0);
        return camera;
    }

    public static void BuildCoinScene(Scene scene)
    {
        var camera = ArView(scene);

        var holder = scene.CreateObject("CollectablesParent");
        var manager = scene.CreateObject("ARCollectableSceneManager").AddComponent<ARCollectableSceneManager>();
        manager.CollectablesParent = holder.Transform;
        manager.CoinTemplate = CoinTemplate();
        scene.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();

        var canvas = scene.CreateObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        canvas.Add(new Label(arabic ? "اسحب للنظر حولك، واضغط على العملة لالتقاطها" : "Drag to look around, tap the coin to catch it", "ARHint")
        {
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 1),
            Position = new Vector2(0, -24),
            Size = new Vector2(900, 40),
            Align = HorizontalAlign.Center,
            FontSize = 22,
        });
    }

    /// <summary>
    /// The scene's own coin, tagged like map coins, standing at <see cref="CoinPlace"/> with its face to the
    /// phone; a trigger sphere takes the tap and the logo faces carry the logo tag.
    /// </summary>
    public static GameObject CoinTemplate()
    {
        // without the built-in coin the coin still takes taps, it is just not drawn
        var models = BuiltInContent.Current.ArCoin();
        var coin = GameObject.CreateTemplate("ARCoin");
        coin.Tag = "Coins";
        coin.Transform.Position = CoinPlace;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.Radius = 0.45f;
        trigger.Center = new Vector3(0, 0.5f, 0);
        trigger.IsTrigger = true;
        var controller = coin.AddComponent<ARCoinController>();

        var holder = GameObject.CreateTemplate("CoinHolder");
        holder.Transform.SetParent(coin.Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var spin = holder.AddComponent<RotateObject>();
        spin.rotateSpeed = 60f / 45f;
        spin.changeInY = true;
        var body = GameObject.CreateTemplate("MainCoinBody");
        body.Transform.SetParent(holder.Transform, worldPositionStays: false);
        body.AddComponent<MeshRenderer>().Model = models?.Body;
        // each logo face is the same disc mesh, placed on its side of the body as in the model
        const float faceOffset = 0.35f * 0.16f * 0.6f + 0.001f;
        foreach (var (name, z, turn) in (ReadOnlySpan<(string, float, float)>)[("LogoFront", faceOffset, 0f), ("LogoBack", -faceOffset, MathF.PI)])
        {
            var face = GameObject.CreateTemplate(name);
            face.Tag = ARCoinController.LogoTag;
            face.Transform.SetParent(body.Transform, worldPositionStays: false);
            face.Transform.LocalPosition = new Vector3(0, 0, z);
            face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            face.AddComponent<MeshRenderer>().Model = models?.Logo;
            controller.CampaignLogo.Add(face);
        }
        return coin;
    }

    public const float RaceObjectScale = 1.5f;

    /// <summary>Where the race objects are scattered around: just below the phone, which stands at the origin.</summary>
    public static readonly Vector3 RaceCentre = new(0f, -0.3f, 0f);

    /// <summary>
    /// The timed race over the camera picture: the race manager with its coin and smiley, the tick and catch
    /// sounds, and a line at the top with the time left and the catches.
    /// </summary>
    public static void BuildTimedRaceScene(Scene scene)
    {
        var camera = ArView(scene);

        var holder = scene.CreateObject("InstantiatedObjectsParent");
        holder.Transform.Position = RaceCentre;
        var managerObject = scene.CreateObject("InstantiateTimedRaceObjects");
        var manager = managerObject.AddComponent<InstantiateTimedRaceObjects>();
        manager.InstantiatedObjectsParent = holder.Transform;
        manager.MainCamera = camera.Transform;
        manager.CoinTemplate = RaceObjectTemplate(ObjType.Coin);
        manager.SmileyTemplate = RaceObjectTemplate(ObjType.Smiley);
        manager.TickSound = RaceSound(managerObject, BuiltInAssets.RaceTickSound);
        manager.CatchSound = RaceSound(managerObject, BuiltInAssets.RaceCatchSound);
        scene.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();

        var canvas = scene.CreateObject("Canvas").AddComponent<Engine.UI.Canvas>();
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        // under the host's bar at the top; the hint stays at the bottom as in the AR coin scene
        canvas.Add(new Panel("RaceStatusBack")
        {
            AnchorMin = new Vector2(0.5f, 0),
            AnchorMax = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            Position = new Vector2(0, 72),
            Size = new Vector2(520, 50),
            Color = new Color(0.05f, 0.07f, 0.12f, 0.75f),
            CornerRadius = 20,
            BlocksTouches = false,
        });
        manager.StatusText = canvas.Add(new Label("", "RaceStatus")
        {
            AnchorMin = new Vector2(0.5f, 0),
            AnchorMax = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            Position = new Vector2(0, 77),
            Size = new Vector2(520, 40),
            Align = HorizontalAlign.Center,
            FontSize = 28,
            Color = new Color(0.98f, 0.76f, 0.18f),
            BlocksTouches = false,
        });
        canvas.Add(new Label(arabic ? "اسحب للنظر حولك، واضغط على ما تراه لالتقاطه قبل انتهاء الوقت" : "Drag to look around, tap what you see before the time runs out", "ARHint")
        {
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 1),
            Position = new Vector2(0, -24),
            Size = new Vector2(900, 34),
            Align = HorizontalAlign.Center,
            FontSize = 20,
            BlocksTouches = false,
        });
    }

    /// <summary>
    /// A race object: the built-in race coin (spinning, tagged like coins) or smiley (facing +Z), with a trigger
    /// sphere that takes the tap. Without the built-in model it is drawn as a plain shape.
    /// </summary>
    public static GameObject RaceObjectTemplate(ObjType kind)
    {
        var coin = kind == ObjType.Coin;
        var obj = GameObject.CreateTemplate(coin ? "RaceCoin" : "RaceSmiley");
        if (coin) obj.Tag = "Coins";
        // a little larger than life: most of them stand several metres away
        obj.Transform.LocalScale = new Vector3(RaceObjectScale);
        // the models stand on their origin; the body sits about half a metre up
        var centre = new Vector3(0, coin ? 0.4f : 0.45f, 0);
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.Radius = coin ? 0.4f : 0.42f;
        trigger.Center = centre;
        trigger.IsTrigger = true;
        obj.AddComponent<TimedRaceObjectsController>().objType = kind;

        var body = GameObject.CreateTemplate("Body");
        body.Transform.SetParent(obj.Transform, worldPositionStays: false);
        var renderer = body.AddComponent<MeshRenderer>();
        if (BuiltInContent.Current.Model(coin ? BuiltInAssets.RaceCoin : BuiltInAssets.RaceSmiley) is { } model) renderer.Model = model;
        else
        {
            body.Transform.LocalPosition = centre;
            body.Transform.LocalScale = coin ? new Vector3(0.5f, 0.5f, 0.06f) : new Vector3(0.6f, 0.6f, 0.6f);
            renderer.Primitive = coin ? PrimitiveShape.Cylinder : PrimitiveShape.Sphere;
            renderer.Material = new Material(coin ? new Color(0.85f, 0.87f, 0.9f) : new Color(1f, 0.82f, 0.24f));
        }
        if (coin)
        {
            var spin = body.AddComponent<RotateObject>();
            spin.rotateSpeed = 2f;
            spin.changeInY = true;
        }
        return obj;
    }

    static AudioSource RaceSound(GameObject owner, string asset)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = BuiltInContent.Current.SoundAsset(asset);
        source.Volume = 0.7f;
        return source;
    }

    public static void BuildNotSupportedScene(Scene scene)
    {
        var camera = MainCamera(scene).GetComponent<Camera>()!;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f);
        var controller = scene.CreateObject("ARNotSupportedScene").AddComponent<ARNotSupportedScene>();
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        controller.coin = PictureObject(scene, "coin", BuiltInContent.Current.Picture(BuiltInAssets.ArCoinPicture, 256, 256),
            arabic ? "لا يمكن لهذا الجهاز عرض العملة بالواقع المعزز" : "This device cannot show the coin in AR");
        controller.billboard = PictureObject(scene, "billboard", BuiltInContent.Current.Picture(BuiltInAssets.ArBillboardPicture, 512, 288),
            arabic ? "لا يمكن لهذا الجهاز عرض اللوحة الإعلانية بالواقع المعزز" : "This device cannot show the billboard in AR");
    }

    static GameObject PictureObject(Scene scene, string name, Texture2D? picture, string caption)
    {
        var holder = scene.CreateObject(name);
        holder.SetActive(false);
        var canvas = holder.AddComponent<Engine.UI.Canvas>();
        canvas.Add(new Image("Picture")
        {
            Texture = picture,
            PreserveAspect = true,
            Size = new Vector2(480, 300),
            Position = new Vector2(0, -30),
        });
        canvas.Add(new Label(caption, "Caption")
        {
            AnchorMin = new Vector2(0.5f, 0.5f),
            AnchorMax = new Vector2(0.5f, 0.5f),
            Position = new Vector2(0, 170),
            Size = new Vector2(900, 40),
            Align = HorizontalAlign.Center,
            FontSize = 26,
        });
        return holder;
    }

    static GameObject MainCamera(Scene scene)
    {
        foreach (var o in scene.Objects)
            if (o.Tag == Camera.MainCameraTag && o.GetComponent<Camera>() is not null) return o;
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        return camera;
    }

}
