/*
 * Assembles the whole wardrobe scene in one pass: camera and studio, the stand with the avatar's
 * container, the panels on the canvas, and finally the manager components. The managers come last
 * because they are given references to the elements built before them. Once running,
 * StoreSceneManager's Start triggers the data intake, which fills the lists through the two
 * selector managers. The language is read once at the top, and every mirrored position follows
 * from it.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Avatar;

/// <summary>
/// The wardrobe scene "EditAvatarScene": the avatar turning on a round stand in a small studio, the avatar list
/// on one side and the category tabs with the item cards on the other (mirrored for Arabic), the title, Save and Back.
/// </summary>
public static class WardrobeScene
{
    static readonly Color panelColor = new(0.08f, 0.1f, 0.16f, 0.82f);

    public static void Build(Scene scene)
    {
        var rtl = StoreTexts.Arabic;
        // The avatar stands left of the middle (right of it in Arabic), where a drag turns it: the camera, looking
        // down -Z, sits to the side of it (its right is -X).
        var side = rtl ? 1f : -1f;
        // A camera already tagged as main is reused; otherwise one is created and tagged below.
        var camera = scene.Objects.FirstOrDefault(o => o.CompareTag(Camera.MainCameraTag)) ?? scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.GetComponent<Camera>() ?? camera.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.86f, 0.89f, 0.95f);
        camera.Transform.Position = new Vector3(0.95f * side, 1.05f, 3.0f);
        // The target has the camera's own x, so the view runs straight back and the avatar at x =
        // 0 stays off centre. In English the camera is at x = -0.95 with its right towards -X,
        // which puts the avatar on the left.
        camera.Transform.LookAt(new Vector3(0.95f * side, 0.9f, 0));
        scene.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(40, 160, 0);

        Studio(scene, side);
        var stand = scene.CreateObject("Stand");
        stand.Transform.Position = new Vector3(0, 0.06f, 0);
        stand.Transform.LocalScale = new Vector3(1.05f, 0.12f, 1.05f);
        var standRenderer = stand.AddComponent<MeshRenderer>();
        standRenderer.Primitive = PrimitiveShape.Cylinder;
        standRenderer.Material = new Material(new Color(0.98f, 0.8f, 0.25f));
        var container = scene.CreateObject("PlayerContainer");
        // The height belongs to the stand's: its centre at 0.06 plus half its 0.12 scale gives
        // 0.12. Change them together.
        container.Transform.Position = new Vector3(0, 0.12f, 0);
        container.AddComponent<AvatarRotation>().rightToLeft = rtl;

        // An existing canvas is reused, so whatever it already holds stays beside the wardrobe's
        // panels.
        var canvas = scene.Objects.Select(o => o.GetComponent<Canvas>()).FirstOrDefault(c => c is not null)
            ?? scene.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Root;
        // Mirrors an anchor fraction only, for example 0.335 becomes 0.665 in Arabic. Pixel
        // offsets are not covered, so each horizontal one flips its sign by hand.
        float X(float ltr) => rtl ? 1 - ltr : ltr;

        // the top left corner and the middle of the top belong to the host's bar
        var title = root.Add(new Label(StoreTexts.Title, "EditAvatarText") { FontSize = 34, Color = new Color(0.12f, 0.15f, 0.25f), Align = rtl ? HorizontalAlign.Left : HorizontalAlign.Right, Wrap = false });
        title.Place(new Vector2(X(1), 0), new Vector2(300, 50), new Vector2(rtl ? 24 : -24, 10));

        var list = root.Add(new Panel("AvatarListPanel") { Color = panelColor, CornerRadius = 18 });
        list.Place(new Vector2(X(0), 0), new Vector2(250, 0), new Vector2(rtl ? -16 : 16, 76));
        list.AnchorMin = new Vector2(X(0), 0);
        list.AnchorMax = new Vector2(X(0), 1);
        // With the anchors now spanning the full height, the height is relative to the parent: -92
        // leaves 76 free above and 16 below. It is set after the anchors because Place was given a
        // height of 0.
        list.Size = new Vector2(250, -92);
        var avatars = list.Add(new ScrollList("AvatarsContentList") { Spacing = 8, Padding = 10 });
        avatars.Stretch();

        var nameLabel = root.Add(new Label("", "AvatarNameText") { FontSize = 28, Color = new Color(0.12f, 0.15f, 0.25f), Align = HorizontalAlign.Center, Wrap = false });
        // The explicit pivot centres the label on its anchor, over the space between the two
        // panels.
        nameLabel.Place(new Vector2(X(0.335f), 1), new Vector2(300, 44), new Vector2(0, -22), new Vector2(0.5f, 1));

        var shop = root.Add(new Panel("StorePanel") { Color = panelColor, CornerRadius = 18 });
        shop.AnchorMin = new Vector2(rtl ? 0 : 1, 0);
        shop.AnchorMax = new Vector2(rtl ? 0 : 1, 1);
        shop.Pivot = new Vector2(rtl ? 0 : 1, 0);
        // Uses the same -92 and 76 as the avatar list, so both panels line up. The width of 600 is
        // repeated in the tab width calculation below.
        shop.Size = new Vector2(600, -92);
        shop.Position = new Vector2(rtl ? 16 : -16, 76);

        var tabs = shop.Add(new UiElement("MainCategoriosTab"));
        tabs.AnchorMin = new Vector2(0, 0);
        tabs.AnchorMax = new Vector2(1, 0);
        tabs.Pivot = new Vector2(0.5f, 0);
        tabs.Size = new Vector2(-20, 44);
        tabs.Position = new Vector2(0, 10);
        var items = shop.Add(new UiElement("OptionScrollView"));
        items.AnchorMin = Vector2.Zero;
        items.AnchorMax = Vector2.One;
        // The 128 units held back cover the tab row (10 + 44) and the bottom buttons (46 + 12),
        // 112 together, and leave 16 for gaps.
        items.Size = new Vector2(-12, -128);
        items.Position = new Vector2(0, -4);

        var save = shop.Add(new Button(StoreTexts.Save, "SaveButton") { Color = new Color(0.16f, 0.66f, 0.33f), PressedColor = new Color(0.1f, 0.5f, 0.24f), CornerRadius = 12 });
        save.Caption.FontSize = 22;
        save.Place(new Vector2(X(1), 1), new Vector2(170, 46), new Vector2(rtl ? 14 : -14, -12));
        var back = shop.Add(new Button(StoreTexts.Back, "BackButton") { Color = new Color(0.35f, 0.38f, 0.46f), PressedColor = new Color(0.25f, 0.27f, 0.33f), CornerRadius = 12 });
        back.Caption.FontSize = 22;
        back.Place(new Vector2(X(0), 1), new Vector2(140, 46), new Vector2(rtl ? -14 : 14, -12));

        var managers = scene.CreateObject("StoreSceneManager");
        var clothes = managers.AddComponent<ClothesSelectorManager>();
        clothes.rightToLeft = rtl;
        // One element serves as both holders.
        clothes.SupCategoriosTabHolder = items;
        clothes.OptionScrollView = items;
        var types = Enum.GetValues<SharedClassess.CategoryType>();
        // Panel width less the tab row's inset of 20 and the gaps of 6, shared equally: with six
        // categories (600 - 20 - 30) / 6 is about 91.7. A new enum member narrows the tabs by
        // itself.
        var tabWidth = (600 - 20 - (types.Length - 1) * 6) / (float)types.Length;
        // Enum.GetValues returns the members in value order, so the tab for bottom comes first and
        // each tab's id equals its index in MainCategoriosTab.
        for (var i = 0; i < types.Length; i++)
        {
            var tab = tabs.Add(new TopCategoryTab(types[i], i));
            var x = i * (tabWidth + 6);
            // In Arabic the row is anchored at the right and grows leftwards, so the first
            // category is the rightmost tab.
            tab.Place(new Vector2(rtl ? 1 : 0, 0), new Vector2(tabWidth, 44), new Vector2(rtl ? -x : x, 0));
            tab.Paint(clothes.Gadiant);
            // The variable is declared inside the loop, so each handler keeps its own tab.
            tab.Clicked += () => clothes.OnClickOnItem(tab);
            clothes.MainCategoriosTab.Add(new TopCategoryIcons { categoryName = types[i].ToString(), CategoriosTab = tab });
        }

        var selector = managers.AddComponent<AvatarSelectorManager>();
        selector.rightToLeft = rtl;
        selector.AvatarsContentList = avatars;
        selector.PlayerContainer = container.Transform;
        selector.AvatarNameText = nameLabel;
        managers.AddComponent<NetworkComunication>();
        // Its Start leads to the parsing that fills the lists, so the selectors' holders and tabs
        // are set before this component is added.
        var store = managers.AddComponent<StoreSceneManager>();
        store.EditAvatarText = title;
        // The button's own caption is handed over, so Start writes the save text straight onto the
        // button.
        store.SaveText = save.Caption;
        save.Clicked += store.SaveCurrentData;
        back.Clicked += store.ExicFromStoreScene;
    }

    // a floor and a back wall in soft colours, so the avatar stands in a room rather than in the sky
    static void Studio(Scene scene, float side)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(30, 1, 30);
        var f = floor.AddComponent<MeshRenderer>();
        f.Primitive = PrimitiveShape.Plane;
        f.Material = new Material(new Color(0.78f, 0.8f, 0.86f));
        var wall = scene.CreateObject("Wall");
        // Shifted to the camera's side so the wall is roughly centred in the view, and placed
        // behind the avatar, since the camera looks from z = 3 towards -Z.
        wall.Transform.Position = new Vector3(side, 4, -3.5f);
        // Turns the flat plane upright, so its Z scale of 10 becomes the wall's height.
        wall.Transform.EulerAngles = new Vector3(90, 0, 0);
        wall.Transform.LocalScale = new Vector3(30, 1, 10);
        var w = wall.AddComponent<MeshRenderer>();
        w.Primitive = PrimitiveShape.Plane;
        // Unlit keeps the wall's colour independent of the directional light, and double-sided
        // drawing makes it visible whichever face the rotation turns to the camera.
        w.Material = new Material(new Color(0.9f, 0.92f, 0.97f)) { Unlit = true, DoubleSided = true };
    }
}
