using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Tweens;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The jog indicator beside the joystick: one arrow from a push of 0.6, two (pulsing) from 0.9, and a "Jog" or
/// "Run" label, in Arabic when the stored language is Arabic.
/// </summary>
public sealed class SlowRunIndecator : Component
{
    public static SlowRunIndecator? Instance;

    public UiElement? Arrow1, Arrow2;
    public Label? JogText;
    public bool foronce = true;
    public Tween? sequence;

    /// <summary>Whether the multiplayer avatar exists and has running on (the label then says "Run").</summary>
    public static Func<bool>? IsOnlineRunning;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this) return;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => ChangeArrowIndecatorImage(0f);

    /// <summary>Follows the joystick every frame; the scene chooses to drive the indicator from it.</summary>
    protected override void Update()
    {
        if (Engine.Scenes.FindWithTag("JoysticController")?.GetComponent<WS_playerJoystic>() is { } stick)
            ChangeArrowIndecatorImage(MathF.Max(MathF.Abs(stick.Horizontal), MathF.Abs(stick.Vertical)));
    }

    public void ChangeArrowIndecatorImage(float joysticValue)
    {
        if (joysticValue < 0.6f) Show(false, false);
        else if (joysticValue < 0.9f) Show(true, false);
        else Pulse();
        SetLabel();
    }

    public void ChangeArrowIndecatorImage(bool isJogging)
    {
        if (isJogging) Pulse();
        else Show(false, false);
        SetLabel();
    }

    void Pulse()
    {
        Show(true, true);
        if (!foronce) return;
        foronce = false;
        StartArrowAnimation();
    }

    void StartArrowAnimation()
    {
        if (!WS_playerJoystic.isMoving || Arrow1 is null || Arrow2 is null)
        {
            foronce = true;
            return;
        }
        sequence?.Kill();
        var tweens = Engine.Tweens;
        var a1 = Arrow1;
        var a2 = Arrow2;
        sequence = tweens.Fade(a2, 0f, 1.2f).SetEase(Ease.Linear).SetOwner(this).OnComplete(() =>
        {
            a2.Opacity = 1f;
            StartArrowAnimation();
        });
        tweens.Fade(a1, 0f, 1.05f).SetEase(Ease.Linear).SetOwner(this).OnComplete(() => a1.Opacity = 1f);
    }

    void Show(bool first, bool second)
    {
        if (Arrow1 is not null) Arrow1.Visible = first;
        if (Arrow2 is not null) Arrow2.Visible = second;
    }

    void SetLabel()
    {
        if (JogText is null) return;
        var run = IsOnlineRunning?.Invoke() ?? false;
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        JogText.Text = arabic ? (run ? "ركض" : "هرولة") : (run ? "Run" : "Jog");
    }

    /// <summary>The indicator's look: two chevrons and the label above the joystick.</summary>
    public static SlowRunIndecator Build(GameObject owner, Canvas canvas)
    {
        var panel = canvas.Add(new UiElement("JogIndicator"));
        // beside the joystick's top (it stands at 36, 36 from the corner, 220 across): above the stick it ran into
        // the corner map's caption, and the room's chat lines stay below it
        panel.Place(new Vector2(0, 1), new Vector2(110, 90), new Vector2(36 + 220 + 12, -(36 + 220 - 90)), new Vector2(0, 1));
        var arrow1 = panel.Add(new Label("▲", "Arrow1") { FontSize = 34f, Align = HorizontalAlign.Center, Color = new Color(1f, 0.85f, 0.2f) });
        arrow1.Place(new Vector2(0.5f, 1f), new Vector2(60, 40), new Vector2(0, -10), new Vector2(0.5f, 1f));
        var arrow2 = panel.Add(new Label("▲", "Arrow2") { FontSize = 34f, Align = HorizontalAlign.Center, Color = new Color(1f, 0.6f, 0.1f) });
        arrow2.Place(new Vector2(0.5f, 1f), new Vector2(60, 40), new Vector2(0, -36), new Vector2(0.5f, 1f));
        // The label sits on a dark pill and the arrows cast a shadow: the ground under them may be white.
        var pill = panel.Add(new Panel("JogBacking") { Color = new Color(0.05f, 0.07f, 0.12f, 0.62f), CornerRadius = 14f, BlocksTouches = false });
        pill.Place(new Vector2(0.5f, 0f), new Vector2(96, 30), Vector2.Zero, new Vector2(0.5f, 0f));
        var text = pill.Add(new Label("Jog", "JogText") { FontSize = 22f, Align = HorizontalAlign.Center, Wrap = false, ShadowColor = new Color(0f, 0f, 0f, 0.8f) });
        text.Stretch();
        arrow1.ShadowColor = arrow2.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        var indicator = owner.AddComponent<SlowRunIndecator>();
        indicator.Arrow1 = arrow1;
        indicator.Arrow2 = arrow2;
        indicator.JogText = text;
        return indicator;
    }
}
