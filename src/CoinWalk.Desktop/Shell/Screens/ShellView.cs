using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>
/// The shell's UI: the screen of the state, rebuilt whenever the state changes; download progress, wallet figures
/// and the event log are written into the existing widgets instead. The screens build with its helpers.
/// </summary>
sealed class ShellView(HostShell shell, Canvas canvas)
{
    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.12f, 0.86f);
    public static readonly Color CardColor = new(0.12f, 0.15f, 0.22f, 0.95f);
    public static readonly Color Accent = new(0.98f, 0.76f, 0.18f);
    public static readonly Color Muted = new(0.75f, 0.78f, 0.85f);
    public static readonly Color Danger = new(0.9f, 0.3f, 0.3f);
    public static readonly Color Good = new(0.2f, 0.65f, 0.3f);
    public static readonly Color Plain = new(0.3f, 0.35f, 0.5f);

    public HostShell Shell => shell;
    public ShellState State => shell.State;
    public CatalogueClient Catalogue => shell.Catalogue;
    public bool Arabic => State.Arabic;

    // The widgets that later updates write into; a rebuild replaces them.
    public Dictionary<int, (ProgressBar Bar, Label Status)> ProgressWidgets { get; } = [];
    public Label? WalletLabel { get; set; }
    public Label? EnergyLabel { get; set; }
    public Label? StepsLabel { get; set; }
    public ProgressBar? EnergyBar { get; set; }
    public ScrollList? LogList { get; set; }
    public ProgressBar? LoadingBar { get; set; }
    public Label? LoadingStatus { get; set; }

    static readonly string[] scrolledLists = ["MapList", "SettingsList", "EventLogList"];

    public string T(string key, params object[] args) => State.T(key, args);

    /// <summary>The canvas's size in units: 1280×720 or more (a small or a portrait window has more of one side).</summary>
    public Vector2 Units => shell.CanvasUnits;

    /// <summary>Less than the full width the screens were drawn for: rows stack instead of standing side by side.</summary>
    public bool Narrow => Units.X < 1100f;

    /// <summary>Taller than wide.</summary>
    public bool Portrait => Units.Y > Units.X;

    /// <summary>What decides the screens' arrangement; a change rebuilds them.</summary>
    public (bool Narrow, bool Portrait) Layout => (Narrow, Portrait);

    /// <summary>The smallest text size of the shell, in canvas units (12 pixels at the smallest scale).</summary>
    public const float MinText = 16f;

    // Anchors mirror in Arabic so panels sit on the reading side.
    public float X(float x) => Arabic ? 1f - x : x;

    public HorizontalAlign StartAlign => Arabic ? HorizontalAlign.Right : HorizontalAlign.Left;

    public Label Text(string text, float size, Color? color = null, HorizontalAlign? align = null, string name = "") =>
        new(text, name) { FontSize = MathF.Max(size, MinText), Color = color ?? Color.White, Align = align ?? StartAlign };

    public static Button MakeButton(string name, string caption, Action onClick, Color? color = null)
    {
        var b = new Button(caption, name);
        if (color is { } c) b.Color = c;
        b.Caption.FontSize = 20;
        b.Clicked += onClick;
        return b;
    }

    /// <summary>The height in canvas units that wrapped text of this size takes in this width, as the backend measures it.</summary>
    public float TextHeight(string text, float size, float width)
    {
        var measurer = UiSystem.Of(shell.Engine).Measurer;
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var px = size * scale;
        var lines = TextLayout.Lines(text, width * scale, true, TextDirection.LeftToRight, t => measurer.MeasureWidth(t, px)).Count;
        return lines * measurer.LineHeight(px) / scale;
    }

    /// <summary>A full-screen panel with a back button and a heading.</summary>
    public UiElement Screenful(UiElement root, string title, string name)
    {
        var panel = root.Add(new Panel(name) { Color = Backdrop });
        panel.Stretch();
        var back = panel.Add(MakeButton("BackButton", T("Back"), shell.Back, Plain));
        back.Place(new Vector2(X(0), 0), new Vector2(140, 48), new Vector2(Arabic ? -20 : 20, 16));
        var heading = panel.Add(Text(title, 34, Accent, HorizontalAlign.Center));
        heading.Place(new Vector2(0.5f, 0), new Vector2(600, 48), new Vector2(0, 16), new Vector2(0.5f, 0));
        return panel;
    }

    public void Rebuild(UiSystem ui)
    {
        var root = canvas.Root;
        // A field being typed in stays focused, with what was typed, through the rebuild (pictures and
        // toasts rebuild the screen at any moment).
        var typing = ui.Focused is { IsFocused: true } f && f.Name.Length > 0 && root.Find(f.Name) == f ? (f.Name, f.Text) : default;
        // Lists keep where they were scrolled to: a rebuild for a pressed row must not move it away.
        var scrolled = new Dictionary<string, float>();
        foreach (var listName in scrolledLists)
            if (root.Find(listName) is ScrollList old) scrolled[listName] = old.ScrollOffset;
        var before = root.Children.Select(c => c.Name).ToHashSet();
        root.ClearChildren();
        ProgressWidgets.Clear();
        WalletLabel = null;
        EnergyLabel = null;
        StepsLabel = null;
        EnergyBar = null;
        LogList = null;
        LoadingBar = null;
        LoadingStatus = null;
        switch (State.Screen)
        {
            case ShellScreen.SignIn: SignInScreen.Build(root, this); break;
            case ShellScreen.Home: HomeScreen.Build(root, this); break;
            case ShellScreen.Maps: MapsScreen.Build(root, this); break;
            case ShellScreen.Settings: SettingsScreen.Build(root, this); break;
            case ShellScreen.InMap: InMapScreen.Build(root, this); break;
            case ShellScreen.Hunts: HuntsScreen.Build(root, this); break;
        }
        if (State.Screen == ShellScreen.InMap && !State.InArScene && State.Hunt.OpenClue is { } clue) ClueCard.Build(root, this, clue);
        if (State.Screen == ShellScreen.InMap && State.Hunt.Result is { } result) ClueCard.BuildResult(root, this, result.Solved, result.Total);
        if (State.Toast is not null) ToastBanner.Build(root, this);
        if (State.Screen == ShellScreen.InMap && State.Paused) PauseOverlay.Build(root, this);
        if (State.Screen == ShellScreen.InMap && State.HelpOpen) HelpOverlay.Build(root, this);
        if (State.Opening is { } opening) LoadingOverlay.Build(root, this, opening);
        if (State.EventLogVisible) EventLogPanel.Build(root, this);
        if (State.Screen == ShellScreen.Home && State.TutorialOfferOpen) TutorialOffer.Build(root, this);
        if (State.LinkShown is { } link) LinkDialog.Build(root, this, link);
        if (State.Dialog is { } d) PermissionDialog.Build(root, this, d.Kind);
        foreach (var (listName, offset) in scrolled)
            if (root.Find(listName) is ScrollList list) list.ScrollOffset = offset;
        // What came new (a screen, a card) fades in; what stayed (the same screen rebuilt) is simply there.
        foreach (var c in root.Children)
            if (c.Name.Length > 0 && c.Name != "Toast") shell.Effects.Appear(c, isNew: !before.Contains(c.Name));
        Press(root);
        UpdateWallet();
        if (typing.Name is { } name && State.Dialog is null && root.Find(name) is TextInput again)
        {
            if (again.Text != typing.Text) again.Text = typing.Text;
            ui.Focus(again);
        }
    }

    /// <summary>While a caught coin flies to the counter, the count it shows (the count before the catch).</summary>
    public long? HeldCoins { get; set; }

    // Every button answers a press: a darker face while held (not another colour), and a click.
    void Press(UiElement e)
    {
        if (e is Button b)
        {
            if (b.PressedColor == defaultPressed) b.PressedColor = Darker(b.Color);
            b.Clicked += shell.Effects.Click;
        }
        foreach (var c in e.Children) Press(c);
    }

    static readonly Color defaultPressed = new Button().PressedColor;

    static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);

    /// <summary>The map's coin counter swells and settles (a coin just landed in it).</summary>
    public void PulseWallet(CoinWalk.Engine.Tweens.TweenRunner tweens, CoinWalk.Engine.Component owner)
    {
        if (WalletLabel is not { } label) return;
        var size = label.FontSize;
        tweens.To(() => label.FontSize, f => label.FontSize = f, size * 1.3f, 0.09f).SetUnscaled().SetOwner(owner)
            .OnComplete(() => tweens.To(() => label.FontSize, f => label.FontSize = f, size, 0.14f).SetUnscaled().SetOwner(owner));
    }

    /// <summary>Writes the wallet and energy into the labels of the screen shown (Home or the map's top bar).</summary>
    public void UpdateWallet()
    {
        if (WalletLabel is null && EnergyLabel is null && StepsLabel is null) return;
        var t = shell.Wallet;
        var steps = shell.Steps;
        shell.StepsShown(steps);
        if (WalletLabel is not null)
            WalletLabel.Text = State.Screen == ShellScreen.InMap
                ? State.InWardrobe ? $"{T("Points")}: {ShellWardrobe.Points(t)}" : $"{T("Coins")}: {HeldCoins ?? t.Coins}"
                : $"{T("Points")}: {ShellWardrobe.Points(t)}\n{T("Coins")}: {t.Coins}\n{T("Clues")}: {t.Clues}\n{T("Ads")}: {t.Ads}\n{T("Steps")}: {t.Steps}\n{T("RaceCatches")}: {t.RaceCatches}";
        if (StepsLabel is not null) StepsLabel.Text = $"{T("Steps")}: {steps}";
        if (EnergyLabel is not null) EnergyLabel.Text = $"{T("Energy")}: {State.Energy}";
        if (EnergyBar is not null) EnergyBar.Value = State.Energy / 100f;
    }
}
