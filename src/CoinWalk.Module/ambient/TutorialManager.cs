using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// Walks a first-time player through the basics: move, catch three coins, open the map, zoom it, close it.
/// Steps run 1 (move) → 2 (catch hint) → 3 (three coins) → next → 4 (zoom) → 5 (close) → completed; skip ends
/// it at any point.
/// </summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? inst;

    public string Str1 = "Good job! Another coin is waiting ahead of you.";
    public string Str2 = "Great! Let's catch another one.";
    public string Str3 = "Awesome! Collecting QUILO Coins allows you to redeem items from QUILO Store.";

    public int CoinCounter;
    public bool isfinish = true;
    public WS_playerJoystic? LJosystic;
    /// <summary>The on-screen joystick's drawing, which the move step brings forward.</summary>
    public UiElement? JoystickPad;
    public Tuturial_MiniMapController? Minimap;
    public UiElement? PanelMovestep, Panelcatchstep, PanelCathAnotherOne, PanelMiniMapstep, PinchZoominoutPanel, CloseMiniMapPanel;
    public Label? PanelText;
    public Button? NextButton, SkipButton;
    public UiElement? JoysticHandle, Arraow1, Arraow2;

    /// <summary>The step the player is on (1 to 5), 6 once completed.</summary>
    public int Step { get; private set; }
    public bool IsCompleted { get; private set; }

    readonly List<(UiElement Element, Vector2 Start)> animated = [];
    readonly List<Routine> hints = [];
    bool wasHeld;

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        EventManager.inst?.CallNativeMethod("TuturialSceneIsReady", "TuturialSceneIsReady");
        LJosystic ??= Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>();
        if (NextButton is not null) NextButton.Clicked += OpenMinimapMission;
        if (SkipButton is not null) SkipButton.Clicked += Skip;
        if (Minimap is not null)
        {
            Minimap.Opened += OnMinimapOpened;
            Minimap.ZoomedIn += OnMinimapZoomedIn;
            Minimap.Closed += OnMinimapClosed;
        }
        Step1();
    }

    protected override void Update()
    {
        var held = LJosystic?.IsHeld ?? false;
        if (held && !wasHeld) OnJoystickPressed();
        wasHeld = held;
    }

    void Step1()
    {
        Step = 1;
        EventManager.inst?.CallNativeMethod("OnTuturialStarted", "OnTuturialStarted");
        SetOrderUIElementOnCanvas(JoystickPad);
        Show(Minimap?.Control, false);
        Show(PanelMovestep, true);
        MoveAnimation(JoysticHandle, 170f);
    }

    public void OnJoystickPressed()
    {
        if (IsCompleted) return;
        HideStep1();
        HideStep2();
        Show(PanelCathAnotherOne, false);
    }

    void HideStep1()
    {
        StopAnimation();
        Show(Minimap?.Control, false);
        Show(PanelMovestep, false);
        Delay(2f, Step2);
    }

    void Step2()
    {
        if (!isfinish || IsCompleted) return;
        // a player who found the first coin already needs no hint to catch it
        if (CoinCounter > 0)
        {
            isfinish = false;
            return;
        }
        Step = 2;
        MoveAnimation(JoysticHandle, 170f);
        LJosystic?.Release();
        Show(Panelcatchstep, true);
        isfinish = false;
    }

    void HideStep2()
    {
        StopAnimation();
        Show(Panelcatchstep, false);
    }

    /// <summary>A tutorial coin was touched for the first time.</summary>
    public void OnCoinCaught(GameObject coin)
    {
        Step3();
        LJosystic?.Release();
        GameObject.Destroy(coin);
    }

    void Step3()
    {
        if (IsCompleted) return;
        Show(Panelcatchstep, false);
        switch (CoinCounter)
        {
            case 0:
            case 1:
                Step = 3;
                MoveAnimation(JoysticHandle, 170f);
                if (PanelText is not null) PanelText.Text = CoinCounter == 0 ? Str1 : Str2;
                Show(PanelCathAnotherOne, true);
                break;
            case 2:
                Step = 3;
                if (PanelText is not null) PanelText.Text = Str3;
                Show(PanelCathAnotherOne, true);
                Show(NextButton, true);
                StopAnimation();
                break;
            default:
                return;
        }
        CoinCounter++;
    }

    public void OpenMinimapMission()
    {
        if (IsCompleted) return;
        Show(PanelCathAnotherOne, false);
        Show(PanelMiniMapstep, true);
        Show(JoystickPad, false);
        if (LJosystic is not null) LJosystic.Enabled = false;
        SetOrderUIElementOnCanvas(Minimap?.Control);
    }

    void OnMinimapOpened()
    {
        if (IsCompleted) return;
        Step = 4;
        // over the map that just opened
        SetOrderUIElementOnCanvas(PinchZoominoutPanel);
        foreach (var e in new[] { CloseMiniMapPanel, Arraow1, Arraow2 }) e?.SetAsLastSibling();
        Show(PanelMiniMapstep, false);
        Show(Minimap?.Control, false);
        MoveAnimation(Arraow1, 46f);
        MoveAnimation(Arraow2, -83f);
    }

    void OnMinimapZoomedIn()
    {
        if (IsCompleted || Step != 4) return;
        Show(PinchZoominoutPanel, false);
        StopAnimation();
        Step = 5;
        Show(CloseMiniMapPanel, true);
    }

    void OnMinimapClosed()
    {
        Show(CloseMiniMapPanel, false);
        Skip();
    }

    /// <summary>Skip, or the end of the last step: the host hears it once, and the module saves and sends again.</summary>
    public void Skip()
    {
        if (IsCompleted) return;
        IsCompleted = true;
        Step = 6;
        StopAnimation();
        EventManager.inst?.TutorialCompleted();
    }

    static void Show(UiElement? element, bool visible)
    {
        if (element is not null) element.Visible = visible;
    }

    /// <summary>Shows a control and draws it above the rest of the screen.</summary>
    static void SetOrderUIElementOnCanvas(UiElement? element)
    {
        if (element is null) return;
        element.Visible = true;
        element.SetAsLastSibling();
    }

    /// <summary>
    /// An endless hint: with the full map open the element slides sideways to <paramref name="value"/> and holds;
    /// otherwise it bounces up by <paramref name="value"/> and back. Each round starts from its own place.
    /// </summary>
    void MoveAnimation(UiElement? element, float value)
    {
        if (element is null) return;
        var start = element.Position;
        animated.Add((element, start));
        hints.Add(StartRoutine(Hint(element, start, value)));
    }

    IEnumerator<Wait?> Hint(UiElement element, Vector2 start, float value)
    {
        element.Visible = true;
        while (true)
        {
            element.Position = start;
            var sideways = Minimap?.IsFullScreen ?? false;
            yield return Wait.Seconds(sideways ? 0.2f : 0.4f);
            // the values are the hint's reach in the layout's units; a fifth of them reads as a nudge on this canvas
            var to = sideways ? start with { X = start.X + value * 0.2f } : start with { Y = start.Y - value * 0.2f };
            foreach (var w in Slide(element, start, to, sideways ? 0.6f : 0.4f)) yield return w;
            if (sideways) yield return Wait.Seconds(0.6f);
            else foreach (var w in Slide(element, to, start, 0.4f)) yield return w;
        }
    }

    IEnumerable<Wait?> Slide(UiElement element, Vector2 from, Vector2 to, float seconds)
    {
        for (var t = 0f; t < seconds; t += Time.DeltaTime)
        {
            var k = t / seconds;
            element.Position = Vector2.Lerp(from, to, k * k * (3 - 2 * k));
            yield return Wait.Frame;
        }
        element.Position = to;
    }

    /// <summary>Ends every running hint at its resting place.</summary>
    void StopAnimation()
    {
        foreach (var r in hints) r.Stop();
        hints.Clear();
        foreach (var (element, start) in animated)
        {
            element.Position = start;
            element.Visible = false;
        }
        animated.Clear();
    }
}
