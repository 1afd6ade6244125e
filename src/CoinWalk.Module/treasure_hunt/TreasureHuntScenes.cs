using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// What the treasure-hunt scenes hold beside the map and the avatar: the hunt's scene manager, the arrow and the
/// clue line in the map scenes; the clue cards around the phone in the AR clue scene.
/// </summary>
public static class TreasureHuntScenes
{
    /// <summary>Cards stand this far from the phone.</summary>
    public const float CardDistance = 3.5f;

    /// <summary>What the hunt adds to the scene of that name, if it is one of the hunt's.</summary>
    public static void Decorate(string sceneName, Scene scene)
    {
        switch (sceneName)
        {
            case Consts.GamePlay_TreasureHunt or Consts.TreasureHuntMultiPlayerScene: DecorateMap(scene); break;
            case Consts.AR_TreasureHunt: BuildClueScene(scene); break;
        }
    }

    /// <summary>Adds the hunt's own objects to a single-player or multiplayer treasure-hunt map scene.</summary>
    public static void DecorateMap(Scene scene)
    {
        var manager = scene.CreateObject("TreasureHunt_SceneManager").AddComponent<TreasureHunt_SceneManager>();
        manager.MainCamera = scene.Objects.Select(o => o.GetComponent<Camera>()).FirstOrDefault(c => c is not null && c.CompareTag(Camera.MainCameraTag));

        var animation = scene.CreateObject("StartEndAnimation").AddComponent<StartEndAnimation>();
        animation.DisconnectAnimation = Portal(scene);

        var compass = scene.CreateObject("ClueCompass").AddComponent<ClueCompass>();
        compass.Arrow = ClueCompass.BuildArrow(scene);
        if (scene.Objects.Select(o => o.GetComponent<Canvas>()).FirstOrDefault(c => c is not null) is { } canvas)
        {
            canvas.Add(new Panel("ClueStatusBack")
            {
                AnchorMin = new Vector2(0.5f, 0),
                AnchorMax = new Vector2(0.5f, 0),
                Pivot = new Vector2(0.5f, 0),
                Position = new Vector2(0, 124),
                Size = new Vector2(560, 46),
                Color = new Color(0.05f, 0.07f, 0.12f, 0.7f),
                CornerRadius = 18,
                BlocksTouches = false,
            });
            compass.Status = canvas.Add(new Label("", "ClueStatus")
            {
                AnchorMin = new Vector2(0.5f, 0),
                AnchorMax = new Vector2(0.5f, 0),
                Pivot = new Vector2(0.5f, 0),
                Position = new Vector2(0, 128),
                Size = new Vector2(560, 38),
                Align = HorizontalAlign.Center,
                FontSize = 24,
                Color = new Color(0.98f, 0.8f, 0.25f),
                BlocksTouches = false,
                Visible = false,
            });
        }
    }

    /// <summary>The portal the avatar leaves and arrives through: a glowing ring on the ground and a column of light.</summary>
    static GameObject Portal(Scene scene)
    {
        var portal = scene.CreateObject("Portal");
        var ring = scene.CreateObject("Ring");
        ring.Transform.SetParent(portal.Transform, worldPositionStays: false);
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        ring.Transform.LocalScale = new Vector3(2.4f, 0.04f, 2.4f);
        var r = ring.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Cylinder;
        r.Material = new Material(new Color(0.35f, 0.8f, 1f)) { Unlit = true };
        var column = scene.CreateObject("Column");
        column.Transform.SetParent(portal.Transform, worldPositionStays: false);
        column.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        column.Transform.LocalScale = new Vector3(1.4f, 2.6f, 1.4f);
        var c = column.AddComponent<MeshRenderer>();
        c.Primitive = PrimitiveShape.Cylinder;
        c.Material = new Material(new Color(0.5f, 0.9f, 1f, 0.35f)) { Unlit = true };
        var spin = portal.AddComponent<RotateObject>();
        spin.rotateSpeed = 180f / 45f;
        spin.changeInY = true;
        portal.SetActive(false);
        return portal;
    }

    /// <summary>The AR clue scene: the camera picture with the clue cards standing around the phone.</summary>
    public static void BuildClueScene(Scene scene)
    {
        var camera = ARScenes.ArView(scene);
        scene.CreateObject("TreasureHunt_ARSceneManager").AddComponent<TreasureHunt_ARSceneManager>();

        // nine places for a short hunt: ahead first, then one step left and right at a time, all facing the phone
        var centre = scene.CreateObject("CenterPositon");
        var angles = new List<float> { 0 };
        for (var k = 1; k <= 4; k++) angles.AddRange([36f * k, -36f * k]);
        foreach (var (a, i) in angles.Select((a, i) => (a, i)))
            Place(scene, centre.Transform, "Place" + i, a, 0f);
        // sixteen for a long one: two rows all around
        var wide = scene.CreateObject("WidePositions");
        var places2 = new List<Transform>();
        for (var i = 0; i < 16; i++)
            places2.Add(Place(scene, wide.Transform, "Wide" + i, i / 2 * 45f, i % 2 == 0 ? 0.75f : -0.75f));

        var generator = scene.CreateObject("ARGenerateClues").AddComponent<ARGenerateClues>();
        generator.cluesData = CardTemplate();
        generator.CenterPositon = centre;
        generator.MainCamera = camera;
        generator.local_positions2 = places2;

        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        canvas.Add(new Label(arabic ? "اسحب للنظر حولك إلى بطاقات الألغاز" : "Drag to look around at the clue cards", "ARHint")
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

    static Transform Place(Scene scene, Transform parent, string name, float degrees, float height)
    {
        var place = scene.CreateObject(name);
        place.Transform.SetParent(parent, worldPositionStays: false);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        place.Transform.LocalPosition = Vector3.Transform(Vector3.UnitZ, turn) * CardDistance + new Vector3(0, height, 0);
        // facing back at the phone at the origin
        place.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (degrees + 180f) * MathF.PI / 180f);
        return place.Transform;
    }

    /// <summary>A clue card: a frame with the clue's picture on its front and back, in a white card until it arrives.</summary>
    public static GameObject CardTemplate()
    {
        var card = GameObject.CreateTemplate("ClueCard");
        var controller = card.AddComponent<TreasureHuntObjectController>();
        Face(card, "Frame", 0f, new Vector3(1.1f, 1.1f, 0.03f), new Material(new Color(0.55f, 0.36f, 0.1f)));
        controller.FaceObject = Face(card, "Face", 0.02f, new Vector3(0.96f, 0.96f, 0.005f), new Material(Color.White) { Unlit = true });
        controller.BackObject = Face(card, "Back", -0.02f, new Vector3(0.96f, 0.96f, 0.005f), new Material(Color.White) { Unlit = true });
        // a box's faces carry the picture turned half round: the faces are turned back so it reads upright
        controller.FaceObject.Transform.LocalRotation = controller.BackObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        card.AddComponent<CardSway>();
        return card;
    }

    static GameObject Face(GameObject card, string name, float z, Vector3 scale, Material material)
    {
        var face = GameObject.CreateTemplate(name);
        face.Transform.SetParent(card.Transform, worldPositionStays: false);
        face.Transform.LocalPosition = new Vector3(0, 0, z);
        face.Transform.LocalScale = scale;
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.Primitive = PrimitiveShape.Box;
        renderer.Material = material;
        return face;
    }
}
