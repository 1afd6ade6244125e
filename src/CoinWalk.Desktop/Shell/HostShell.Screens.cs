/*
 * Builds the shell's widgets on one canvas and keeps their figures current. Rebuild empties the
 * root, runs the builder of the current screen, then adds toast, event log and permission dialog
 * on top and fills in the wallet figures. Builders leave references to the widgets that change
 * often in fields, which Rebuild drops first, so a field is null while its widget is not on
 * screen. Between rebuilds, AnimateProgress, UpdateWalletWidgets and FillEventLog write through
 * those references. Input handlers store what the player enters in the shell's state, because a
 * widget lasts only until the next rebuild.
 */
using System.Globalization;
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell;

// The shell's screens, rebuilt from its state whenever that changes; download progress and wallet figures
// are written into the existing widgets instead.
public sealed partial class HostShell
{
    static readonly Color backdrop = new(0.05f, 0.07f, 0.12f, 0.86f);
    static readonly Color cardColor = new(0.12f, 0.15f, 0.22f, 0.95f);
    static readonly Color accent = new(0.98f, 0.76f, 0.18f);
    static readonly Color muted = new(0.75f, 0.78f, 0.85f);
    static readonly Color danger = new(0.9f, 0.3f, 0.3f);
    static readonly Color good = new(0.2f, 0.65f, 0.3f);

    /// <summary>
    /// Bar and status line of each map card now on screen, by map id. BuildCard fills it and
    /// Rebuild empties it, so progress is not written into a card that has been removed.
    /// </summary>
    readonly Dictionary<int, (ProgressBar Bar, Label Status)> progressWidgets = [];
    /// <summary>
    /// Set only by the builders of screens that show the figure (home panel or map top bar) and
    /// null otherwise; UpdateWalletWidgets checks each one before writing.
    /// </summary>
    Label? walletLabel;
    Label? energyLabel;
    Label? stepsLabel;
    ProgressBar? energyBar;
    ScrollList? logList;
    bool logDirty;

    /// <summary>The element of the shell's UI with that name (buttons carry names such as "SignInButton", "Download_3").</summary>
    public UiElement? Find(string name) => canvas.Root.Find(name);

    // Anchors mirror in Arabic so panels sit on the reading side.
    float X(float x) => Arabic ? 1f - x : x;

    HorizontalAlign StartAlign => Arabic ? HorizontalAlign.Right : HorizontalAlign.Left;

    /// <summary>
    /// Callers pass an alignment only for centred text; null follows the reading direction, so a
    /// plain row moves to the right edge in Arabic.
    /// </summary>
    Label Text(string text, float size, Color? color = null, HorizontalAlign? align = null, string name = "") =>
        new(text, name) { FontSize = size, Color = color ?? Color.White, Align = align ?? StartAlign };

    /// <summary>
    /// With no colour given, the button keeps the one its constructor set.
    /// </summary>
    static Button MakeButton(string name, string caption, Action onClick, Color? color = null)
    {
        var b = new Button(caption, name);
        if (color is { } c) b.Color = c;
        b.Caption.FontSize = 20;
        b.Clicked += onClick;
        return b;
    }

    /// <summary>A column of rows inside <paramref name="parent"/>, each placed below the previous.</summary>
    sealed class Column(UiElement parent, float top, float margin)
    {
        /// <summary>
        /// Offset from the parent's top edge at which the next row starts; it grows downwards.
        /// </summary>
        float y = top;

        /// <summary>
        /// Overwrites the row's anchors, pivot, position and size, so setting those beforehand has
        /// no effect. The row spans the parent's width less the margin on both sides: a margin of
        /// 32 gives a width of -64 relative to the parent.
        /// </summary>
        public T Add<T>(T e, float height, float gap = 10f) where T : UiElement
        {
            e.AnchorMin = new Vector2(0, 0);
            e.AnchorMax = new Vector2(1, 0);
            e.Pivot = new Vector2(0.5f, 0);
            e.Position = new Vector2(0, y);
            e.Size = new Vector2(-2 * margin, height);
            parent.Add(e);
            y += height + gap;
            return e;
        }

        /// <summary>
        /// Includes the gap after the last row. In the sign-in box the last gap is 10 and the
        /// caller adds 14, which leaves 24 below the button, the same as the column's top offset.
        /// </summary>
        public float Bottom => y;
    }

    /// <summary>
    /// Replaces everything under the root, so a widget reference held from before the call is stale
    /// afterwards; look widgets up again by name.
    /// </summary>
    void Rebuild()
    {
        // State can change before the canvas exists; there is nothing to build then.
        if (canvas is null) return;
        var root = canvas.Root;
        // A field being typed in stays focused, with what was typed, through the rebuild (pictures and
        // toasts rebuild the screen at any moment).
        var ui = UiSystem.Of(Engine);
        // Must be read before the root is cleared. The focused field counts only if it has a name
        // and is the very element found under this root, so a field belonging to another part of
        // the UI is left alone. Otherwise the tuple is default, its name is null, and the restore
        // at the end is skipped.
        var typing = ui.Focused is { IsFocused: true } f && f.Name.Length > 0 && root.Find(f.Name) == f ? (f.Name, f.Text) : default;
        root.ClearChildren();
        // References go before the builders run: a screen without, say, an energy bar must leave
        // the field null, or the update below would write into a removed widget.
        progressWidgets.Clear();
        walletLabel = null;
        energyLabel = null;
        stepsLabel = null;
        energyBar = null;
        logList = null;
        switch (Screen)
        {
            case ShellScreen.SignIn: BuildSignIn(root); break;
            case ShellScreen.Home: BuildHome(root); break;
            case ShellScreen.Maps: BuildMaps(root); break;
            case ShellScreen.Settings: BuildSettings(root); break;
            case ShellScreen.InMap: BuildTopBar(root); break;
        }
        if (Toast is { } toast)
        {
            // Does not block touches, so buttons under the toast still work while it shows.
            var box = root.Add(new Panel("Toast") { Color = new Color(0, 0, 0, 0.75f), CornerRadius = 12, BlocksTouches = false });
            // In a map the bottom belongs to the joystick and the chat: toasts come just under the top bar.
            if (Screen == ShellScreen.InMap) box.Place(new Vector2(0.5f, 0f), new Vector2(780, 56), new Vector2(0, 72), new Vector2(0.5f, 0f));
            else box.Place(new Vector2(0.5f, 1f), new Vector2(780, 56), new Vector2(0, -40));
            box.Add(Text(toast, 24, accent, HorizontalAlign.Center)).Stretch(8);
        }
        if (EventLogVisible) BuildEventLog(root);
        // Added after the screen, the toast and the log, so that the question lies over all three.
        if (Dialog is { } d) BuildDialog(root, d.Kind);
        // The builders create the wallet, steps and energy labels with empty text; this call gives
        // them their first figures.
        UpdateWalletWidgets();
        // Skipped while a dialog is open, so that keys do not go to a field behind it, and when
        // the new screen has no text field of that name.
        if (typing.Name is { } name && Dialog is null && root.Find(name) is TextInput again)
        {
            // The builder may have filled the field already, as NameField is from NameInput; the
            // text is assigned only when it differs.
            if (again.Text != typing.Text) again.Text = typing.Text;
            ui.Focus(again);
        }
    }

    void BuildSignIn(UiElement root)
    {
        var box = root.Add(new Panel("SignInBox") { Color = cardColor, CornerRadius = 16 });
        var col = new Column(box, 24, 32);
        col.Add(Text(T("Title"), 40, accent, HorizontalAlign.Center), 52);
        col.Add(Text(T("SignInTitle"), 24, muted, HorizontalAlign.Center), 34, 20);
        var name = col.Add(new TextInput(T("NameHint"), "NameField"), 52);
        name.Text = NameInput;
        name.MaxLength = 32;
        // Each edit goes to NameInput straight away, since a rebuild creates a new field and fills
        // it from there.
        name.Changed += t => NameInput = t;
        name.Submitted += _ => SignIn();
        // The avatar's picture on the start side, its name and the change button beside it.
        var row = col.Add(new UiElement("AvatarRow"), 96, 20);
        var picture = row.Add(new Image("AvatarPicture") { PreserveAspect = true, BlocksTouches = false });
        // Null when no icon is held for this avatar; the image then shows as a plain grey-blue
        // square, and white otherwise so the picture keeps its own colours.
        picture.Texture = avatarIcons.GetValueOrDefault(AvatarName);
        picture.Color = picture.Texture is null ? new Color(0.25f, 0.3f, 0.4f) : Color.White;
        picture.Place(new Vector2(X(0), 0), new Vector2(96, 96), default, new Vector2(X(0), 0));
        var side = row.Add(new UiElement("AvatarSide"));
        side.AnchorMin = new Vector2(0, 0);
        side.AnchorMax = new Vector2(1, 1);
        // The picture takes 96 and the gap 16, so the side part is 112 narrower than the row.
        // Moving its centre by half of that, 56, puts it flush with the far edge; the sign flips
        // in Arabic, where the picture is on the right.
        side.Position = new Vector2(Arabic ? -56 : 56, 0);
        side.Size = new Vector2(-112, 0);
        var sideCol = new Column(side, 4, 0);
        sideCol.Add(Text(T("Avatar", AvatarName), 22, Color.White, null, "AvatarLabel"), 34, 10);
        sideCol.Add(MakeButton("NextAvatar", T("NextAvatar"), NextAvatar, new Color(0.3f, 0.35f, 0.5f)), 44, 0);
        var go = col.Add(MakeButton("SignInButton", SigningIn ? T("SigningIn") : T("SignIn"), SignIn, good), 56);
        // Disabled while a sign-in is running, so a second click cannot start another.
        go.Interactable = !SigningIn;
        if (SignInError is { } err) col.Add(Text(T("SignInFailed", err), 18, danger, HorizontalAlign.Center, "SignInError"), 50);
        // Placed last because the height depends on the rows, and the error row is there only
        // after a failed sign-in.
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(560, col.Bottom + 14));
    }

    void BuildHome(UiElement root)
    {
        var panel = root.Add(new Panel("HomePanel") { Color = backdrop, CornerRadius = 16 });
        panel.AnchorMin = new Vector2(X(0), 0);
        panel.AnchorMax = new Vector2(X(0), 0);
        panel.Pivot = new Vector2(X(0), 0);
        panel.Position = new Vector2(Arabic ? -20 : 20, 20);
        // Sits in the corner opposite the reading side, beside the greeting; without an icon the
        // panel simply has no picture.
        if (avatarIcons.GetValueOrDefault(AvatarName) is { } icon)
            panel.Add(new Image("HomeAvatarPicture") { Texture = icon, PreserveAspect = true, BlocksTouches = false })
                .Place(new Vector2(X(1), 0), new Vector2(68, 68), new Vector2(Arabic ? 16 : -16, 16), new Vector2(X(1), 0));
        var col = new Column(panel, 20, 20);
        col.Add(Text(T("Hello", Identity?.UserName ?? NameInput), 28, accent), 40, 2);
        col.Add(Text(T("Avatar", AvatarName), 18, muted, null, "HomeAvatar"), 26, 12);
        col.Add(Text(T("Wallet"), 22, muted), 30, 4);
        // Tall enough for the four lines UpdateWalletWidgets writes on this screen: coins, clues,
        // ads and steps.
        walletLabel = col.Add(Text("", 22, Color.White, null, "WalletText"), 120, 8);
        walletLabel.VerticalAlign = VerticalAlign.Top;
        energyLabel = col.Add(Text("", 22, Color.White, null, "EnergyText"), 30, 4);
        energyBar = col.Add(new ProgressBar("EnergyBar") { FillColor = accent, RightToLeft = Arabic }, 14, 20);
        col.Add(MakeButton("MapsButton", T("Maps"), OpenMaps, good), 52);
        if (wardrobe) col.Add(MakeButton("WardrobeButton", T("Wardrobe"), OpenWardrobe), 44);
        col.Add(MakeButton("HomeSceneButton", T("HomeScene"), OpenHomeScene), 44);
        col.Add(MakeButton("SettingsButton", T("Settings"), OpenSettings, new Color(0.3f, 0.35f, 0.5f)), 44);
        col.Add(MakeButton("QuitButton", T("Quit"), Quit, danger), 44, 8);
        col.Add(Text(T("Keys"), 15, muted, HorizontalAlign.Center, "KeysHint"), 20, 0);
        // Sized after the rows are in, since the wardrobe button is optional and changes the
        // height.
        panel.Size = new Vector2(400, col.Bottom + 14);
    }

    /// <summary>
    /// Frame shared by the full-window pages: backdrop, back button and centred heading. The header
    /// ends at 16 + 48 = 64 from the top, so callers start their own content below that (the map
    /// list at 80, the settings columns at 90).
    /// </summary>
    UiElement Screenful(UiElement root, string title, string name)
    {
        var panel = root.Add(new Panel(name) { Color = backdrop });
        panel.Stretch();
        var back = panel.Add(MakeButton("BackButton", T("Back"), Back, new Color(0.3f, 0.35f, 0.5f)));
        back.Place(new Vector2(X(0), 0), new Vector2(140, 48), new Vector2(Arabic ? -20 : 20, 16));
        var heading = panel.Add(Text(title, 34, accent, HorizontalAlign.Center));
        heading.Place(new Vector2(0.5f, 0), new Vector2(600, 48), new Vector2(0, 16), new Vector2(0.5f, 0));
        return panel;
    }

    void BuildMaps(UiElement root)
    {
        var panel = Screenful(root, T("Maps"), "MapsScreen");
        // One message stands in for the list in three cases: loading, failed, or no cards. An
        // error takes precedence over the loading text and is the only case with a reload button.
        // Cards already held are hidden while the catalogue loads.
        if (LoadingCatalogue || CatalogueError is not null || Cards.Count == 0)
        {
            var msg = panel.Add(Text(CatalogueError is { } e ? T("MapsFailed", e) : T("LoadingMaps"), 24, CatalogueError is null ? muted : danger,
                HorizontalAlign.Center, "MapsMessage"));
            msg.Place(new Vector2(0.5f, 0.4f), new Vector2(900, 80));
            if (CatalogueError is not null)
                panel.Add(MakeButton("ReloadMaps", T("Reload"), LoadCatalogue)).Place(new Vector2(0.5f, 0.55f), new Vector2(220, 52));
            return;
        }
        var list = panel.Add(new ScrollList("MapList") { Spacing = 12, Padding = 12 });
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.Position = new Vector2(0, 80);
        // Leaves 40 free on each side and, with the top at 80, 20 at the bottom.
        list.Size = new Vector2(-80, -100);
        foreach (var card in Cards) list.Add(BuildCard(card));
    }

    UiElement BuildCard(MapCard card)
    {
        var row = new Panel("Card_" + card.MapId) { Color = cardColor, CornerRadius = 12, AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Size = new Vector2(0, 128) };
        var pic = row.Add(new Image("Thumb_" + card.MapId) { PreserveAspect = true, Color = thumbnails.ContainsKey(card.MapId) ? Color.White : new Color(0.25f, 0.3f, 0.4f) });
        pic.Texture = thumbnails.GetValueOrDefault(card.MapId);
        pic.Place(new Vector2(X(0), 0.5f), new Vector2(170, 108), new Vector2(Arabic ? -10 : 10, 0), new Vector2(X(0), 0.5f));
        var info = row.Add(new UiElement("Info"));
        info.AnchorMin = new Vector2(0, 0);
        info.AnchorMax = new Vector2(1, 1);
        // 200 units for the picture on the start side, 340 for the buttons on the other.
        info.Position = new Vector2(Arabic ? 70 : -70, 0);
        // In a card 1000 wide the text is 460 wide and runs from 200 to 660; in Arabic, with the
        // shift reversed, from 340 to 800.
        info.Size = new Vector2(-200 - 340, -16);
        var col = new Column(info, 6, 0);
        col.Add(Text(card.Name, 26, Color.White), 32, 2);
        col.Add(Text(card.Campaign.Length > 0 ? T("Campaign", card.Campaign) : "", 18, muted), 24, 8);
        var d = DownloadOf(card.MapId);
        // The bar starts from the animated value, not the real one, so a rebuild in the middle of
        // a download does not make it jump.
        var bar = col.Add(new ProgressBar("Progress_" + card.MapId) { Value = Shown(card.MapId), RightToLeft = Arabic }, 14, 6);
        bar.FillColor = d.State == DownloadState.Failed ? danger : good;
        var status = col.Add(Text(StatusText(card, d, Shown(card.MapId)), 17, d.State == DownloadState.Failed ? danger : muted, null, "Status_" + card.MapId), 24);
        status.Wrap = false;
        // Lets UpdateProgressWidgets reach this card between rebuilds.
        progressWidgets[card.MapId] = (bar, status);

        var buttons = row.Add(new UiElement("Buttons"));
        buttons.Place(new Vector2(X(1), 0.5f), new Vector2(320, 108), new Vector2(Arabic ? 10 : -10, 0), new Vector2(X(1), 0.5f));
        var busy = downloadingMap is not null;
        // A finished download counts as ready only once its bar has visibly filled.
        // AnimateProgress rebuilds the screen at that moment, which is when the caption changes.
        var ready = d.State == DownloadState.Downloaded && Shown(card.MapId) >= 1f;
        var downloadCaption = d.State switch
        {
            DownloadState.Failed => T("Retry"),
            _ when ready => T("Ready"),
            _ => T("Download"),
        };
        // The name follows the state: Retry_3 after a failure of map 3, Download_3 otherwise. Code
        // that looks the button up with Find has to allow for both.
        var dl = buttons.Add(MakeButton((d.State == DownloadState.Failed ? "Retry_" : "Download_") + card.MapId, downloadCaption, () => Download(card.MapId)));
        dl.Place(new Vector2(0.5f, 0), new Vector2(320, 48), default, new Vector2(0.5f, 0));
        // One download at a time: while any map is downloading, this button is off on every card.
        // Treasure hunts cannot be started from this list.
        dl.Interactable = !busy && !ready && !card.IsTreasureHunt;
        var solo = buttons.Add(MakeButton("Play_" + card.MapId, T("PlaySolo"), () => Play(card.MapId, false), good));
        solo.Place(new Vector2(0, 1), new Vector2(155, 50), default, new Vector2(0, 1));
        var online = buttons.Add(MakeButton("PlayOnline_" + card.MapId, T("PlayOnline"), () => Play(card.MapId, true), new Color(0.55f, 0.3f, 0.75f)));
        online.Place(new Vector2(1, 1), new Vector2(155, 50), default, new Vector2(1, 1));
        // A map may be played while it is itself downloading, but not while another one is: with
        // map 3 downloading, card 3 can be played and card 5 cannot.
        var playable = !card.IsTreasureHunt && (!busy || downloadingMap == card.MapId);
        solo.Interactable = playable;
        online.Interactable = playable;
        return row;
    }

    /// <summary>
    /// The order of the arms matters. A finished download whose bar is still at 0.7 must reach the
    /// guarded arm first and read as 70 percent downloading, so that text and bar agree; the plain
    /// Downloaded arm is for a full bar.
    /// </summary>
    string StatusText(MapCard card, (DownloadState State, float Progress, string Error) d, float shown) => d.State switch
    {
        DownloadState.Downloading => T("Downloading", Percent(shown)),
        DownloadState.Downloaded when shown < 1f => T("Downloading", Percent(shown)),
        DownloadState.Downloaded => T("Downloaded"),
        DownloadState.Failed => T("DownloadFailed", d.Error.Trim()),
        _ => card.IsTreasureHunt ? T("NotYet") : "",
    };

    /// <summary>
    /// Rounded down, so 0.999 reads 99 and 100 appears only when the bar is full.
    /// </summary>
    static string Percent(float p) => ((int)MathF.Floor(p * 100f)).ToString(CultureInfo.InvariantCulture);

    // What a bar shows runs after the real progress at a bounded speed, so a download from a near server
    // still fills visibly instead of jumping from empty to full in one frame.
    const float BarSpeed = 1.6f;
    /// <summary>
    /// Last drawn progress by map id. Rebuild does not clear it, so the animation carries on
    /// through a rebuild.
    /// </summary>
    readonly Dictionary<int, float> shownProgress = [];

    /// <summary>
    /// Until AnimateProgress has stored a value for the map, the real progress is used as it is.
    /// </summary>
    float Shown(int mapId) => shownProgress.GetValueOrDefault(mapId, DownloadOf(mapId).Progress);

    /// <summary>
    /// Moves each drawn value one step towards its real progress. At 1.6 per unit of time an empty
    /// bar takes at least 0.625 to fill. The loop enumerates the downloads, so nothing called from
    /// it may add one.
    /// </summary>
    void AnimateProgress(float dt)
    {
        foreach (var (mapId, d) in downloads)
        {
            var shown = Shown(mapId);
            // A new download or a retry starts from the real value, not from where the last one ended.
            var target = d.Progress;
            // Only growth is slowed. From 0.5 with a target of 1 and dt 0.05 the bar goes to 0.58;
            // if the target drops to 0, it is 0 at once.
            var next = target < shown ? target : MathF.Min(target, shown + BarSpeed * dt);
            // Skips maps that did not move, except the first time: the value has to be stored
            // once, or Shown would keep returning the real progress and the bar would jump with
            // it.
            if (next == shown && shownProgress.ContainsKey(mapId)) continue;
            shownProgress[mapId] = next;
            // True only in the step that brings the bar of a completed download to full. That step
            // needs a whole rebuild because the buttons change as well as the bar and its text.
            var finished = d.State == DownloadState.Downloaded && shown < 1f && next >= 1f;
            if (finished) Rebuild();
            else UpdateProgressWidgets(mapId);
        }
    }

    /// <summary>
    /// Does nothing when the map has no card on screen. Only the bar's value and the status text
    /// are renewed; colours, captions and enabled buttons wait for a rebuild.
    /// </summary>
    void UpdateProgressWidgets(int mapId)
    {
        if (!progressWidgets.TryGetValue(mapId, out var w) || Card(mapId) is not { } card) return;
        var d = DownloadOf(mapId);
        w.Bar.Value = Shown(mapId);
        w.Status.Text = StatusText(card, d, Shown(mapId));
    }

    void UpdateWalletWidgets()
    {
        // Screens without these figures return here, before the wallet is read.
        if (walletLabel is null && energyLabel is null) return;
        var t = Wallet;
        // In a map the label is one narrow cell of the top bar, so it shows coins alone and steps
        // have their own label; the home panel shows all four figures.
        if (walletLabel is not null)
            walletLabel.Text = Screen == ShellScreen.InMap
                ? $"{T("Coins")}: {t.Coins}"
                : $"{T("Coins")}: {t.Coins}\n{T("Clues")}: {t.Clues}\n{T("Ads")}: {t.Ads}\n{T("Steps")}: {t.Steps}";
        if (stepsLabel is not null) stepsLabel.Text = $"{T("Steps")}: {t.Steps}";
        if (energyLabel is not null) energyLabel.Text = $"{T("Energy")}: {Energy}";
        // The bar takes a fraction and energy counts to 100: 45 gives 0.45.
        if (energyBar is not null) energyBar.Value = Energy / 100f;
    }

    void BuildSettings(UiElement root)
    {
        var panel = Screenful(root, T("Settings"), "SettingsScreen");
        var left = panel.Add(new UiElement("SettingsLeft"));
        left.AnchorMin = new Vector2(X(0), 0);
        left.AnchorMax = new Vector2(X(0), 1);
        left.Pivot = new Vector2(X(0), 0);
        left.Position = new Vector2(Arabic ? -60 : 60, 90);
        left.Size = new Vector2(520, -110);
        var col = new Column(left, 0, 0);
        col.Add(Text(T("Language"), 22, muted), 30, 4);
        var langs = col.Add(new UiElement("Languages"), 48, 18);
        // Each language is named in its own language whichever is active, so a player can find the
        // way back from one they cannot read. The active one is green.
        var en = langs.Add(MakeButton("LanguageEnglish", ShellTexts.Get("English", false), () => SetLanguage(false), Arabic ? new Color(0.3f, 0.35f, 0.5f) : good));
        en.Place(new Vector2(0, 0), new Vector2(250, 48));
        var ar = langs.Add(MakeButton("LanguageArabic", ShellTexts.Get("Arabic", true), () => SetLanguage(true), Arabic ? good : new Color(0.3f, 0.35f, 0.5f)));
        ar.Place(new Vector2(1, 0), new Vector2(250, 48));
        // Each key serves three purposes: text key of the caption, suffix of the toggle's name and
        // argument to SetFlag. Renaming one means changing all three.
        foreach (var (key, on) in new[] { ("Sounds", Settings.Sounds), ("Movement", Settings.Movement), ("Running", Settings.Running), ("ArSupport", Settings.ArSupport), ("DebugLogging", Settings.DebugLogging) })
        {
            var toggle = col.Add(new Toggle(T(key), on, "Toggle_" + key), 40, 8);
            toggle.Caption.FontSize = 22;
            toggle.Caption.Align = StartAlign;
            toggle.BoxOnRight = Arabic;
            var k = key;
            toggle.ValueChanged += v => SetFlag(k, v);
        }
        col.Add(MakeButton("WindowSizeButton", T("WindowSize", $"{Settings.WindowWidth}×{Settings.WindowHeight}"), NextWindowSize, new Color(0.3f, 0.35f, 0.5f)), 44);
        col.Add(MakeButton("QualityButton", T("Quality", T(Settings.Quality)), NextQuality, new Color(0.3f, 0.35f, 0.5f)), 44, 4);
        col.Add(Text(T("AppliesOnRestart"), 16, muted), 40);

        var right = panel.Add(new UiElement("SettingsRight"));
        right.AnchorMin = new Vector2(X(1), 0);
        right.AnchorMax = new Vector2(X(1), 1);
        right.Pivot = new Vector2(X(1), 0);
        right.Position = new Vector2(Arabic ? 60 : -60, 90);
        right.Size = new Vector2(520, -110);
        var col2 = new Column(right, 0, 0);
        col2.Add(Text(T("ServerAddress"), 20, muted), 28, 4);
        // The hint shows the address the backend is using, the text the saved setting. The address
        // is handed over on submit, not at each key; the first argument of SetAddress tells the
        // server address (true) from the content address (false).
        var server = col2.Add(new TextInput(backend.GameServer, "ServerField") { Text = Settings.Server }, 48, 16);
        server.Submitted += t => SetAddress(true, t);
        col2.Add(Text(T("ContentAddress"), 20, muted), 28, 4);
        var content = col2.Add(new TextInput(backend.ContentService.ToString(), "ContentField") { Text = Settings.Content }, 48, 30);
        content.Submitted += t => SetAddress(false, t);
        col2.Add(MakeButton("ForgetPermissions", T("Forget"), ForgetPermissions, new Color(0.3f, 0.35f, 0.5f)), 44);
        col2.Add(MakeButton("SignOutButton", T("SignOut"), SignOut, danger), 44);
    }

    // The map's own corner labels (ping, version) stay visible: the bar is a back button and a counter strip.
    void BuildTopBar(UiElement root)
    {
        var bar = root.Add(new UiElement("TopBar"));
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Size = new Vector2(0, 60);
        // The same button and handler serve both cases; only the caption tells whether it leads
        // back to the map from an AR scene or out to the park.
        var back = bar.Add(MakeButton("BackToPark", InArScene ? T("BackToMap") : T("BackToPark"), BackToPark, new Color(0.2f, 0.24f, 0.36f, 0.9f)));
        back.Place(new Vector2(X(0), 0.5f), new Vector2(230, 44), new Vector2(Arabic ? -10 : 10, 0), new Vector2(X(0), 0.5f));
        back.CornerRadius = 22;
        var strip = bar.Add(new Panel("Counters") { Color = new Color(0.05f, 0.07f, 0.12f, 0.7f), CornerRadius = 22, BlocksTouches = false });
        strip.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 44));
        // One label per counter, in reading order: a single line mixing Arabic words and numbers would be
        // reordered as one right-to-left run.
        Label Cell(int i, string name)
        {
            var label = strip.Add(Text("", 21, accent, HorizontalAlign.Center, name));
            label.Wrap = false;
            // Thirds of the strip counted from the reading side: cell 0 spans 0 to 1/3 in English
            // and 2/3 to 1 in Arabic. The zero size below makes the label fill its third exactly.
            var left = Arabic ? 1f - (i + 1) / 3f : i / 3f;
            label.AnchorMin = new Vector2(left, 0);
            label.AnchorMax = new Vector2(left + 1 / 3f, 1);
            label.Pivot = new Vector2(0.5f, 0.5f);
            label.Size = Vector2.Zero;
            return label;
        }
        walletLabel = Cell(0, "WalletText");
        stepsLabel = Cell(1, "StepsText");
        energyLabel = Cell(2, "EnergyText");
        // The chat belongs to a shared room, so a solo visit has none, and it is left out while an
        // AR scene is open.
        if (Online && !InArScene) BuildChat(root);
    }

    // Between the joystick and the jump button: the last lines of the room and a field to say one.
    void BuildChat(UiElement root)
    {
        // The name is what lets Rebuild find the field again and keep a half-typed line when a
        // message arrives.
        var field = root.Add(new TextInput(T("ChatHint"), "ChatField") { MaxLength = MaxChatLength });
        field.Place(new Vector2(0.5f, 1), new Vector2(440, 44), new Vector2(0, -16), new Vector2(0.5f, 1));
        field.Submitted += t =>
        {
            // Emptied before the line goes: saying it rebuilds the screen, which keeps a field's text.
            field.Text = "";
            // A line that was not accepted goes back into the field, so the player does not have
            // to type it again.
            if (!SayInChat(t)) field.Text = t;
        };
        var lines = root.Add(new UiElement("ChatLines") { BlocksTouches = false });
        lines.Place(new Vector2(0.5f, 1), new Vector2(440, MaxChatLines * 26), new Vector2(0, -68), new Vector2(0.5f, 1));
        // Lines are 26 apart and fill the box from the bottom: with two fewer than the maximum the
        // first starts at 52. The chat must not hold more than MaxChatLines, or the first lines
        // would start above the box.
        var y = (MaxChatLines - chat.Count) * 26f;
        foreach (var (who, said) in chat)
        {
            var line = lines.Add(new Panel { Color = new Color(0, 0, 0, 0.5f), CornerRadius = 8, BlocksTouches = false });
            line.AnchorMin = new Vector2(0, 0);
            line.AnchorMax = new Vector2(1, 0);
            line.Pivot = new Vector2(0.5f, 0);
            line.Position = new Vector2(0, y);
            line.Size = new Vector2(0, 24);
            var label = line.Add(Text(who.Length > 0 ? who + ": " + said : said, 17, Color.White, null, "ChatLine"));
            label.Wrap = false;
            label.Stretch(4);
            y += 26;
        }
    }

    void BuildDialog(UiElement root, string kind)
    {
        // Covers the whole window and, unlike the toast, takes touches, so the screen behind
        // cannot be used until the question is answered.
        var dim = root.Add(new Panel("DialogBackdrop") { Color = new Color(0, 0, 0, 0.55f) });
        dim.Stretch();
        var box = dim.Add(new Panel("PermissionDialog") { Color = cardColor, CornerRadius = 16, BorderColor = accent, BorderWidth = 2 });
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 280));
        var col = new Column(box, 28, 32);
        // Every kind other than "storage" gets the camera question; a new kind of permission needs
        // its own case here.
        col.Add(Text(T(kind == "storage" ? "StorageAsk" : "CameraAsk"), 30, Color.White, HorizontalAlign.Center, "DialogQuestion"), 80, 12);
        var remember = col.Add(new Toggle(T("Remember"), RememberAnswer, "RememberToggle"), 40, 24);
        remember.Caption.FontSize = 20;
        remember.BoxOnRight = Arabic;
        remember.Caption.Align = StartAlign;
        // Kept in the shell's state rather than the toggle, so the tick survives a rebuild while
        // the dialog is open.
        remember.ValueChanged += v => RememberAnswer = v;
        var buttons = col.Add(new UiElement("DialogButtons"), 56);
        var allow = buttons.Add(MakeButton("Allow", T("Allow"), () => Answer(true), good));
        allow.Place(new Vector2(X(0), 0), new Vector2(250, 56));
        var deny = buttons.Add(MakeButton("Deny", T("Deny"), () => Answer(false), danger));
        deny.Place(new Vector2(X(1), 0), new Vector2(250, 56));
    }

    void BuildEventLog(UiElement root)
    {
        var panel = root.Add(new Panel("EventLog") { Color = new Color(0.02f, 0.02f, 0.05f, 0.9f) });
        panel.AnchorMin = new Vector2(X(1), 0);
        panel.AnchorMax = new Vector2(X(1), 1);
        panel.Pivot = new Vector2(X(1), 0.5f);
        panel.Size = new Vector2(560, 0);
        var head = panel.Add(new Label(T("EventLog"), "EventLogTitle") { FontSize = 18, Color = accent, Align = HorizontalAlign.Center });
        head.Place(new Vector2(0.5f, 0), new Vector2(540, 32), new Vector2(0, 6), new Vector2(0.5f, 0));
        logList = panel.Add(new ScrollList("EventLogList") { Spacing = 2, Padding = 6 });
        logList.Stretch();
        logList.Position = new Vector2(0, 20);
        // With the shift of 20 the list runs from 44 below the top, clear of the title that ends
        // at 38, to 4 above the bottom.
        logList.Size = new Vector2(-8, -48);
        FillEventLog();
    }

    /// <summary>
    /// Writes the list anew from the log. The dirty mark is cleared even when the log is hidden,
    /// because opening it builds and fills a new list anyway.
    /// </summary>
    void FillEventLog()
    {
        logDirty = false;
        if (logList is null) return;
        logList.ClearChildren();
        // Limits how many labels are created, since the whole list is made again on each fill;
        // long arguments are cut to 160 characters for the same one-line rows.
        foreach (var line in log.Take(120))
        {
            var arg = line.Arg.Length > 160 ? line.Arg[..160] + "…" : line.Arg;
            // The right arrow marks a command sent to the module, the left one an event received
            // from it. The direction is fixed left to right below, so the columns keep their order
            // when the shell is in Arabic.
            var text = $"{line.Time,7:F2}  {(line.IsCommand ? "→" : "←")} {line.Name}  {arg}";
            logList.Add(new Label(text)
            {
                FontSize = 14,
                Color = line.IsCommand ? new Color(0.55f, 0.85f, 1f) : new Color(0.9f, 0.9f, 0.9f),
                Direction = TextDirection.LeftToRight,
                AnchorMin = new Vector2(0, 0),
                AnchorMax = new Vector2(1, 0),
                Size = new Vector2(0, 18),
                Wrap = false,
            });
        }
    }
}
