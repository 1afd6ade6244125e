using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// A shop's or bank's name floating over its roof, with what it is in the player's language under it, so it can be
/// found from down the street. The name's size comes from <see cref="TextMeshAutoSizeController"/> (a long name gets
/// smaller letters, as on a sign of fixed width); the sign follows the point above the building through the main
/// camera and fades out far away.
/// </summary>
public sealed class BuildingSign : Component
{
    public const string ArabicStore = "متجر", ArabicBank = "بنك", EnglishStore = "Shop", EnglishBank = "Bank";

    /// <summary>Canvas units of letter size per unit of the sizer's size.</summary>
    public const float UnitPixels = 0.1f;

    const float FadeFrom = 100f, HiddenFrom = 130f, PadX = 14f, KindSize = 15f;

    /// <summary>How often a sign looks whether a building stands between it and the camera, and how fast it fades.</summary>
    public const float OcclusionCheckSeconds = 0.25f, OcclusionFadePerSecond = 5f;

    // What stands lower than this (avatars, walkers, cars, lamps) never hides a sign over a roof.
    const float OccluderMinHeight = 2.5f;

    float checkIn = -1f, shown = 1f;
    bool hidden;

    public BuildingID? building;

    /// <summary>The map's assistant bots, whose news page (a picture in the world, with no collider) can stand in front.</summary>
    public IReadOnlyList<QuiloBotAssistantController> Bots = [];

    /// <summary>The point the sign hangs at (above the roof).</summary>
    public Vector3 Above;

    Panel? plate;
    Label? caption;
    Label? kind;
    TextMeshAutoSizeController? sizer;
    bool? arabic;

    public Label? Caption => caption;

    public Label? Kind => kind;

    public UiElement? Plate => plate;

    protected override void Start()
    {
        if (MultiplayerScene.AvatarLabels(GameObject) is not { } layer) return;
        plate = layer.Add(new Panel("Sign " + GameObject.Name)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new Vector2(0.5f, 1f),
            Color = new Color(0.05f, 0.07f, 0.12f, 0.6f),
            BlocksTouches = false,
            Visible = false,
        });
        // a sign stands in the world: the map's panels and buttons cover it, as they cover the avatars' name tags
        if (layer.Name != MultiplayerScene.AvatarLabelsName) plate.SetAsFirstSibling();
        caption = plate.Add(new Label("", "Caption") { Align = HorizontalAlign.Center, Wrap = false, Color = new Color(1f, 0.92f, 0.6f) });
        kind = plate.Add(new Label("", "Kind") { FontSize = KindSize, Align = HorizontalAlign.Center, Wrap = false, Color = new Color(0.85f, 0.9f, 1f) });
        sizer = GameObject.AddComponent<TextMeshAutoSizeController>();
        sizer.textObject = caption;
        sizer.unitPixels = UnitPixels;
    }

    /// <summary>What kind of building it is, in a language.</summary>
    public static string KindFor(BuildingType type, bool arabic) => (type, arabic) switch
    {
        (BuildingType.Bank, true) => ArabicBank,
        (BuildingType.Bank, false) => EnglishBank,
        (_, true) => ArabicStore,
        _ => EnglishStore,
    };

    protected override void LateUpdate()
    {
        if (plate is null || caption is null || building is not { IsDestroyed: false } b) return;
        var ar = MiniMapArabic();
        if (ar != arabic)
        {
            arabic = ar;
            caption.Text = b.buildingName;
            kind!.Text = KindFor(b.buildingType, ar);
            sizer!.FitText();
            var size = caption.FontSize;
            var measurer = UiSystem.Of(Engine).Measurer;
            var width = Math.Max(measurer.MeasureWidth(caption.Text, size), measurer.MeasureWidth(kind.Text, KindSize));
            var (nameHeight, kindHeight) = (size * 1.3f, KindSize * 1.3f);
            plate.Size = new Vector2(width + 2 * PadX, nameHeight + kindHeight + 8f);
            plate.CornerRadius = 12f;
            caption.Place(new Vector2(0.5f, 0f), new Vector2(width, nameHeight), new Vector2(0, 4f), new Vector2(0.5f, 0f));
            kind.Place(new Vector2(0.5f, 1f), new Vector2(width, kindHeight), new Vector2(0, -4f), new Vector2(0.5f, 1f));
        }
        var camera = RenderWorld.Of(Engine).MainCamera;
        if (camera is null || !b.GameObject.ActiveInHierarchy)
        {
            plate.Visible = false;
            return;
        }
        var screen = camera.WorldToScreenPoint(Above);
        var distance = Vector3.Distance(camera.Transform.Position, Above);
        var inView = screen.Z > 0 && distance < HiddenFrom && float.IsFinite(screen.X);
        if (inView) CheckOcclusion(camera.Transform.Position, b);
        shown = Math.Clamp(shown + (hidden ? -1f : 1f) * OcclusionFadePerSecond * Engine.Time.UnscaledDeltaTime, 0f, 1f);
        plate.Visible = inView && shown > 0f;
        if (!plate.Visible) return;
        var scale = plate.Canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        plate.Position = new Vector2(screen.X, screen.Y) / scale;
        plate.Opacity = (1f - Math.Clamp((distance - FadeFrom) / (HiddenFrom - FadeFrom), 0f, 1f)) * shown;
    }

    /// <summary>Whether a building is in front of the sign now.</summary>
    public bool IsOccluded => hidden;

    // One line from the camera to the sign a few times a second, the signs' checks spread over the frames: a sign
    // behind another building fades out instead of floating over it.
    void CheckOcclusion(Vector3 eye, BuildingID own)
    {
        if (checkIn < 0f) checkIn = (int)MathF.Abs(Above.X * 7f + Above.Z * 13f) % 8 * (OcclusionCheckSeconds / 8f);
        checkIn -= Engine.Time.UnscaledDeltaTime;
        if (checkIn > 0f) return;
        checkIn = OcclusionCheckSeconds;
        hidden = false;
        var to = Above - eye;
        var length = to.Length();
        if (length < 0.5f) return;
        // by index: a foreach through the list's interface boxes an enumerator on every check
        for (var i = 0; i < Bots.Count; i++)
            if (Bots[i] is { IsDestroyed: false, webPage: { ActiveInHierarchy: true } page } && Crosses(page.Transform, eye, Above))
            {
                hidden = true;
                return;
            }
        var origin = eye;
        // past whatever of the sign's own building the line meets (its roof edge seen from close by)
        for (var tries = 0; tries < 4; tries++)
        {
            if (!Engine.Physics().Raycast(origin, to / length, out var hit, Vector3.Distance(origin, Above) - 0.3f) || hit.Transform is not { } t)
                return;
            if (!t.IsChildOf(own.Transform))
            {
                hidden = hit.Point.Y >= OccluderMinHeight;
                if (hidden) return;
            }
            origin = hit.Point + to / length * 0.05f;
        }
    }

    // Whether the line from a to b passes through the page's picture (its surface spans ±3 by ±1.5 at scale 1).
    static bool Crosses(Transform page, Vector3 a, Vector3 b)
    {
        var la = page.InverseTransformPoint(a);
        var lb = page.InverseTransformPoint(b);
        if (la.Z * lb.Z > 0 || la.Z == lb.Z) return false;
        var at = Vector3.Lerp(la, lb, la.Z / (la.Z - lb.Z));
        return MathF.Abs(at.X) <= QuiloBotAssistantController.SurfaceSize.X / 2 && MathF.Abs(at.Y) <= QuiloBotAssistantController.SurfaceSize.Y / 2;
    }

    protected override void OnDestroy()
    {
        plate?.RemoveFromParent();
        plate = null;
    }

    static bool MiniMapArabic() =>
        string.Equals(HostLink.EventManager.inst?.Store.GetString(Shared.Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);

    /// <summary>A sign over every shop and bank of the scene's map, once the map is in place.</summary>
    public static void AddTo(Scene scene) => scene.CreateObject("BuildingSigns").AddComponent<Placer>();

    /// <summary>Waits for the map object, then hangs a sign over each of its shops and banks.</summary>
    public sealed class Placer : Component
    {
        float wait;

        protected override void Update()
        {
            wait -= Engine.Time.UnscaledDeltaTime;
            if (wait > 0f) return;
            wait = 0.5f;
            if (CollectablesPositions.inst is not { IsDestroyed: false }) return;
            var placed = 0;
            var bots = Engine.Scenes.FindObjectsOfType<QuiloBotAssistantController>(includeInactive: true)
                .Where(bot => bot.GameObject.Scene == GameObject.Scene).ToList();
            foreach (var b in Engine.Scenes.FindObjectsOfType<BuildingID>(includeInactive: true))
            {
                if (b.GameObject.Scene != GameObject.Scene || b.GetComponent<BuildingSign>() is not null) continue;
                var sign = b.GameObject.AddComponent<BuildingSign>();
                sign.building = b;
                sign.Bots = bots;
                sign.Above = new Vector3(b.Transform.Position.X, Top(b.GameObject) + 1.4f, b.Transform.Position.Z);
                placed++;
            }
            ModuleLog.Info("building signs " + placed);
            Enabled = false;
        }

        /// <summary>The height of the building's highest collider (its own position when it has none).</summary>
        static float Top(GameObject o)
        {
            var top = o.Transform.Position.Y;
            foreach (var c in o.GetComponentsInChildren<Collider>()) top = Math.Max(top, c.Bounds.Max.Y);
            return top;
        }
    }
}
