using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>The gameplay UI toggler: hides and shows the map UI and places the minimap button.</summary>
public sealed class UI_Manager : Component
{
    public static UI_Manager? inst;

    public Label? buildingName;
    public Component? energyPanelController;
    public UiElement? MiniMapIcon;
    public List<UiElement?> objectsToHide = [];

    /// <summary>Whether a selfie animation is running; null while the emoji and selfie controller does not exist.</summary>
    public static Func<bool>? SelfieAnimationRunning;

    protected override void Awake() => inst = this;

    protected override void Start() => StartRoutine(ApplyStoredMargins());

    IEnumerator<Wait?> ApplyStoredMargins()
    {
        const string defaultMargins = "{ \"marginX\": 5.0, \"marginY\": 210.0 }";
        var hub = EventManager.inst;
        if (hub is { isTestingMode: true }) yield return Wait.Frame;
        var stored = hub?.Services.Store.GetString(Consts.MiniMapMargin) ?? "";
        if (string.IsNullOrEmpty(stored)) yield return Wait.Frame;
        // The minimap button is found by its tag when the scene did not set it; it may appear later.
        while (MiniMapIcon is null)
        {
            if (FindTaggedIcon() is { } found)
            {
                MiniMapIcon = found;
                while (objectsToHide.Count < 2) objectsToHide.Add(null);
                objectsToHide[1] = found;
                break;
            }
            yield return Wait.Seconds(1f);
        }
        var text = string.IsNullOrEmpty(stored) ? defaultMargins : stored;
        try { ChangeMiniMapYMargin(HostLinkJson.Parse<MiniMapMarginJSON>(text)); }
        catch (Exception e) { ModuleLog.Error("MiniMapMargin " + e.Message); }
    }

    UiElement? FindTaggedIcon()
    {
        var holder = Engine.Scenes.FindWithTag("MiniMapIcon");
        return holder?.GetComponent<UiAnchor>()?.Element;
    }

    public void DisableUIComponentse()
    {
        foreach (var o in objectsToHide)
            if (o is not null) o.Visible = false;
    }

    public void EnableUIComponents()
    {
        if (SelfieAnimationRunning is not { } running) return;
        if (running())
        {
            DisableUIComponentse();
            return;
        }
        foreach (var o in objectsToHide)
            if (o is not null) o.Visible = true;
    }

    public void ChangeMiniMapYMargin(MiniMapMarginJSON? margins)
    {
        if (margins is null || MiniMapIcon is null) return;
        // The button hangs from the top-left corner; y grows downwards on this UI, so the margin is used as it is.
        MiniMapIcon.Position = new Vector2(margins.marginX, margins.marginY);
        if (margins.iconWidth != 0 && margins.iconHight != 0) MiniMapIcon.Size = new Vector2(margins.iconWidth, margins.iconHight);
    }
}

/// <summary>Ties a UI element to a scene object, so tag lookups can find the element.</summary>
public sealed class UiAnchor : Component
{
    public UiElement? Element;
}
