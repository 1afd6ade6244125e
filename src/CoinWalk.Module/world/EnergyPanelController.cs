using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.World;

/// <summary>
/// The energy panel: the walked distance with two decimals and the slider's remaining energy (its maximum less
/// one point per 50 m). It follows the online avatar's metres and energy period, or the single-player avatar's
/// distance since the host last set the energy.
/// </summary>
public sealed class EnergyPanelController : Component
{
    public static EnergyPanelController? inst;

    /// <summary>The online avatar's metres since its energy was reset and the energy it was reset to; null offline.</summary>
    public static Func<(float Metres, int Max)?>? OnlineEnergy;

    public Image? energySlider;

    /// <summary>The panel's card itself (what is placed on the screen).</summary>
    public UiElement? Card;
    public float energySliderMax = 100f;
    public Label? energySliderValue, distanceValue;
    public Label? energyWord, distanceWord;
    public float distance;

    /// <summary>The single-player avatar's distance when the host last set the energy.</summary>
    public float walkedAtReset;

    long shownEnergy = long.MinValue, shownDistance = long.MinValue;
    bool? arabic;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start() => SetDistanceValue(0f);

    /// <summary>The host set the energy: a new period starts from the avatar's current distance.</summary>
    public void Refill() => walkedAtReset = PlayerController.inst is { IsDestroyed: false } p ? p.disStep : 0f;

    protected override void Update()
    {
        var ar = MiniMapView.Arabic();
        if (arabic != ar)
        {
            arabic = ar;
            if (energyWord is not null) energyWord.Text = ar ? "الطاقة" : "Energy";
            if (distanceWord is not null) distanceWord.Text = ar ? "المسافة بالمتر" : "Walked (m)";
            // right to left: the words on the right, the figures on the left
            foreach (var (label, word) in (ReadOnlySpan<(Label?, bool)>)[(energyWord, true), (distanceWord, true), (energySliderValue, false), (distanceValue, false)])
                if (label is not null) Mirror(label, toRight: word == ar);
        }
        float metres;
        if (OnlineEnergy?.Invoke() is { } online)
        {
            energySliderMax = online.Max;
            metres = online.Metres;
        }
        else if (PlayerController.inst is { IsDestroyed: false } player)
        {
            energySliderMax = EventManager.inst?.maxPlayerEnergyValue ?? 100;
            metres = MathF.Max(0f, player.disStep - walkedAtReset);
        }
        else return;
        SetDistanceValue(metres);
    }

    static void Mirror(Label label, bool toRight)
    {
        var x = toRight ? 1f : 0f;
        label.AnchorMin = label.AnchorMin with { X = x };
        label.AnchorMax = label.AnchorMax with { X = x };
        label.Pivot = label.Pivot with { X = x };
        label.Position = label.Position with { X = toRight ? -10 : 10 };
        label.Align = toRight ? HorizontalAlign.Right : HorizontalAlign.Left;
    }

    public void SetDistanceValue(float newDistance)
    {
        distance = newDistance;
        // a slider keeps its value between 0 and its maximum
        var value = Math.Clamp(energySliderMax - distance / 50f, 0f, Math.Max(energySliderMax, 0f));
        if (energySlider is not null)
        {
            var fraction = energySliderMax > 0 ? value / energySliderMax : 0f;
            // right to left the bar empties towards the right, where its word stands
            if (arabic == true)
            {
                energySlider.FillAmount = 1f;
                energySlider.AnchorMin = new Vector2(1f - fraction, 0f);
            }
            else
            {
                energySlider.FillAmount = fraction;
                energySlider.AnchorMin = Vector2.Zero;
            }
            energySlider.Color = fraction > 0.5f ? new Color(0.3f, 0.85f, 0.4f) : fraction > 0.1f ? new Color(1f, 0.72f, 0.15f) : new Color(0.95f, 0.3f, 0.25f);
        }
        Show(energySliderValue, value, ref shownEnergy);
        Show(distanceValue, distance, ref shownDistance);
    }

    // Only a changed figure makes a new text.
    static void Show(Label? label, float value, ref long shownHundredths)
    {
        if (label is null) return;
        var hundredths = (long)MathF.Round(value * 100f);
        if (hundredths == shownHundredths) return;
        shownHundredths = hundredths;
        label.Text = value.ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>The panel's look: a dark card under the host's bar with the energy bar, its value and the metres walked.</summary>
    public static EnergyPanelController Build(GameObject owner, Canvas canvas, out UiElement panelElement)
    {
        var panel = canvas.Add(new Panel("EnergyPanel") { Color = MiniMapView.Panel, CornerRadius = 12, BlocksTouches = false });
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.Size = new Vector2(240, 74);
        panel.Position = new Vector2(5, 120);
        var word = panel.Add(new Label("Energy", "EnergyWord") { FontSize = 18f, Wrap = false });
        word.Place(new Vector2(0, 0), new Vector2(130, 24), new Vector2(10, 6), new Vector2(0, 0));
        var value = panel.Add(new Label("", "EnergyValue") { FontSize = 18f, Align = HorizontalAlign.Right, Wrap = false, Color = new Color(1f, 0.9f, 0.5f) });
        value.Place(new Vector2(1, 0), new Vector2(90, 24), new Vector2(-10, 6), new Vector2(1, 0));
        var track = panel.Add(new Image("EnergyTrack") { Color = new Color(1, 1, 1, 0.18f), BlocksTouches = false });
        track.Place(new Vector2(0.5f, 0), new Vector2(220, 10), new Vector2(0, 33), new Vector2(0.5f, 0));
        var fill = track.Add(new Image("EnergyFill") { Color = new Color(0.3f, 0.85f, 0.4f), BlocksTouches = false });
        fill.Stretch();
        var walked = panel.Add(new Label("Walked (m)", "DistanceWord") { FontSize = 16f, Wrap = false, Color = new Color(0.85f, 0.9f, 1f) });
        walked.Place(new Vector2(0, 1), new Vector2(130, 22), new Vector2(10, -6), new Vector2(0, 1));
        var metres = panel.Add(new Label("", "DistanceValue") { FontSize = 16f, Align = HorizontalAlign.Right, Wrap = false, Color = new Color(0.85f, 0.9f, 1f) });
        metres.Place(new Vector2(1, 1), new Vector2(90, 22), new Vector2(-10, -6), new Vector2(1, 1));
        var controller = owner.AddComponent<EnergyPanelController>();
        controller.energySlider = fill;
        controller.Card = panel;
        controller.energySliderValue = value;
        controller.distanceValue = metres;
        controller.energyWord = word;
        controller.distanceWord = walked;
        if (UI_Manager.inst is { IsDestroyed: false } ui) ui.energyPanelController = controller;
        panelElement = panel;
        return controller;
    }
}
