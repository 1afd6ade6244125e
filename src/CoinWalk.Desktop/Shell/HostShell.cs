using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Records;
using CoinWalk.Desktop.Shell.Screens;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The in-process host: a small rewards app drawn over the game with the engine's UI. It is the module's host
/// activity, so every host event reaches <see cref="CallMethod"/>; it answers only with host commands. The player's
/// actions change its <see cref="State"/>, and the screens are built from that.
/// </summary>
public sealed partial class HostShell : Component, IHostActivity
{
    public const string CatchCount = "100";

    readonly ConcurrentQueue<Action> fromWorkers = new();
    readonly ConcurrentQueue<ModuleLogLine> moduleLines = new();
    readonly CancellationTokenSource cancel = new();

    HostCommandQueue commands = null!;
    ILogger logger = null!;
    string dataDir = "";
    Canvas canvas = null!;
    ShellView view = null!;
    MapCacheProbe cacheProbe = null!;
    bool hadKeyboard;
    bool hadFocus = true;
    long shownSteps = -1;

    /// <summary>Wires the shell in: it becomes the host activity and builds its canvas.</summary>
    public static HostShell Attach(EngineContext engine, ModuleServices services, ShellBackend backend, string dataDir, ILogger logger,
        RewardsLedger? ledger = null, string? language = null, ShellNotice? notice = null)
    {
        var holder = engine.Scenes.Persistent.CreateObject("HostShell");
        holder.DontDestroyOnLoad = true;
        var shell = holder.AddComponent<HostShell>();
        shell.commands = services.Commands;
        shell.Backend = backend;
        shell.logger = logger;
        shell.dataDir = dataDir;
        var settings = ShellSettings.Load(dataDir, out var problem);
        if (problem is not null) logger.LogError("shell: settings: {Problem}", problem);
        if (!string.IsNullOrWhiteSpace(language)) settings.Language = language.Trim();
        shell.State = new ShellState(settings);
        shell.Ledger = ledger ?? new RewardsLedger(dataDir);
        shell.Catalogue = new CatalogueClient(backend, logger, shell.fromWorkers.Enqueue, shell.cancel.Token);
        shell.cacheProbe = new MapCacheProbe(services.Media?.BundleCache);
        shell.canvas = holder.AddComponent<Canvas>();
        shell.canvas.SortOrder = 100;
        shell.Effects = ShellEffects.Attach(engine);
        shell.Effects.SoundsOn = () => shell.Settings.Sounds;
        shell.view = new ShellView(shell, shell.canvas);
        services.Activity = shell;
        engine.Scenes.SceneLoaded += shell.OnSceneLoaded;
        // The module's log for the F1 view (any thread may write; the lines are taken in on the main thread).
        engine.Log.Written += shell.ModuleLogged;
        // After the backend has filled the input (and the UI took its touches), before any avatar reads it.
        UiSystem.Of(engine);
        engine.Loop.AddHook(FramePhase.Input, shell.OnInput);
        // The park scene made the module's quality menu already: the host's saved preset replaces its own.
        shell.ApplyQuality();
        shell.Rebuild();
        shell.Folders = new Diagnostics.FolderOpener("xdg-open", logger);
        if (notice is { Key: "CrashReported" } crash)
        {
            // the report is a file in the crash-reports folder: the button opens the folder, for sending it
            var folder = Path.GetDirectoryName(crash.Arg) ?? crash.Arg;
            shell.ShowToast(shell.T(crash.Key, crash.Arg), seconds: 15, button: "OpenReports", action: () => shell.OpenFolder(folder));
        }
        else if (notice is { } n) shell.ShowToast(shell.T(n.Key, n.Arg), seconds: 10);
        // Early, for the avatar pictures of the sign-in screen; the Maps screen uses the same load.
        shell.LoadCatalogue();
        // A guest who did not sign out plays on under the same name and avatar (the token itself is never stored).
        if (settings.RememberGuest) shell.SignIn();
        return shell;
    }

    public ShellState State { get; private set; } = null!;
    public ShellEffects Effects { get; private set; } = null!;
    public RewardsLedger Ledger { get; private set; } = null!;
    public ShellBackend Backend { get; private set; } = null!;
    public CatalogueClient Catalogue { get; private set; } = null!;
    public ShellWardrobe Wardrobe { get; } = new();
    /// <summary>Points the wallet can spend on wardrobe items.</summary>
    public long Points => ShellWardrobe.Points(Wallet);
    // Read once per change: the map's bar asks for it every frame.
    public WalletTotals Wallet
    {
        get
        {
            if (wallet is not { } w || walletAt != Ledger.Changes)
            {
                w = Ledger.Totals();
                wallet = w;
                walletAt = Ledger.Changes;
            }
            return w;
        }
    }

    WalletTotals? wallet;
    int walletAt;
    public Canvas ShellCanvas => canvas;

    // What the screens show, read straight from the state.
    public ShellSettings Settings => State.Settings;
    public ShellScreen Screen => State.Screen;
    public GuestIdentity? Identity => State.Identity;
    public string? SignInError => State.SignInError;
    public IReadOnlyList<MapCard> Cards => State.Cards;
    public int Energy => State.Energy;
    public (string Kind, string Arg)? Dialog => State.Dialog;
    public string? Toast => State.Toast;
    public bool EventLogVisible => State.EventLogVisible;
    public bool InArScene => State.InArScene;
    public bool Arabic => State.Arabic;
    public IReadOnlyList<(string Name, string Text)> ChatLines => State.ChatLines;
    public IReadOnlyList<ShellLogLine> LogLines => State.LogLines;
    public MapDownload DownloadOf(int mapId) => State.DownloadOf(mapId);

    public string NameInput
    {
        get => State.NameInput;
        set => State.NameInput = value;
    }

    /// <summary>The element of the shell's UI with that name (buttons carry names such as "SignInButton", "Download_3").</summary>
    public UiElement? Find(string name) => canvas.Root.Find(name);

    string T(string key, params object[] args) => State.T(key, args);

    // ---- commands to the module ----

    /// <summary>Sends one host command (it runs at the start of the next frame).</summary>
    public void Send(string name, string arg)
    {
        State.AddLog(new ShellLogLine(true, name, arg, Engine.Time.Time));
        commands.Enqueue(name, arg);
    }

    static string Word(bool b) => b ? "true" : "false";

    void SendSettings()
    {
        var s = State.Settings;
        Send("SetLanguage", s.IsArabic ? "Ar" : "En");
        Send("InGameSoundsState", Word(s.Sounds));
        Send("InGameMovementState", Word(s.Movement));
        Send("InGameRunningState", Word(s.Running));
        Send("IsARSupported", Word(s.ArSupport));
        Send("EnableDebugMood", Word(s.DebugLogging));
    }

    /// <summary>
    /// The session record. The module builds the multiplayer address from it alone, so before a map is played
    /// online it is sent again with that map and campaign: players of one map and campaign share a room.
    /// </summary>
    void SendAuth(int mapId, int campaignId)
    {
        if (State.Identity is not { } id) return;
        JsonObject Auth(string token) => new()
        {
            ["token"] = token,
            ["room"] = "1",
            ["instance"] = "1",
            ["map_id"] = mapId.ToString(CultureInfo.InvariantCulture),
            ["type"] = "",
            ["game_id"] = campaignId.ToString(CultureInfo.InvariantCulture),
            ["base_url_type"] = "0",
        };
        commands.Enqueue("AuthData", Auth(id.Token).ToJsonString());
        // The token stays out of the event log.
        State.AddLog(new ShellLogLine(true, "AuthData", Auth("***").ToJsonString(), Engine.Time.Time));
    }

    // The campaigns' billboard ads go to the module once, in the session; it keeps the first list it gets.
    void SendAds()
    {
        if (State.AdsSent || State.Identity is null || State.Ads is not { } ads) return;
        State.AdsSent = true;
        Send("BillboardAds_onAdsRecivedEvent", ads);
    }

    // ---- the player's actions ----

    public void NextAvatar()
    {
        State.NextAvatar();
        Rebuild();
    }

    /// <summary>The avatar picker's turning row, made when the sign-in screen first shows it.</summary>
    public AvatarStage AvatarStage => avatarStage ??= AvatarStage.Create(Engine, ShellState.Avatars);
    AvatarStage? avatarStage;

    public void ChooseAvatar(string avatar)
    {
        State.ChooseAvatar(avatar);
        Rebuild();
    }

    /// <summary>Asks the game server for a guest token, then starts the session.</summary>
    public void SignIn()
    {
        if (State.SigningIn) return;
        var name = State.NameInput.Trim();
        if (name.Length > ShellState.MaxNameLength) name = name[..ShellState.MaxNameLength].TrimEnd();
        if (name.Length == 0) name = T("Guest");
        State.SigningIn = true;
        State.SignInError = null;
        Rebuild();
        var avatar = State.AvatarName;
        _ = Task.Run(async () =>
        {
            try
            {
                var id = await Backend.SignInAsync(name, avatar, cancel.Token).ConfigureAwait(false);
                fromWorkers.Enqueue(() => SignedIn(id, name));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
            {
                fromWorkers.Enqueue(() => SignInFailed(e.Message));
            }
        });
    }

    void SignedIn(GuestIdentity id, string name)
    {
        State.SigningIn = false;
        State.Identity = id;
        State.KeepAvatarAndName(State.NameInput.Trim().Length == 0 ? "" : name);
        State.Settings.RememberGuest = true;
        SaveSettings();
        logger.LogInformation("shell: signed in as guest {User}", id.UserId);
        SendAuth(0, 0);
        SendSettings();
        Send("Gameplay_SetCharacter", State.AvatarName);
        Send("ChangeAvatarInHomeScene", State.AvatarName);
        Send("SetPlayerEnergy", State.Energy.ToString(CultureInfo.InvariantCulture));
        SendAds();
        Show(ShellScreen.Home);
        OfferTutorialOnce();
    }

    void SignInFailed(string reason)
    {
        State.SigningIn = false;
        State.SignInError = reason;
        logger.LogError("shell: sign-in failed: {Reason}", reason);
        Rebuild();
    }

    public void SignOut()
    {
        // from the settings of a paused map: the map is left, not kept frozen behind the sign-in screen
        if (State.Paused) BackToPark();
        State.Identity = null;
        State.Settings.RememberGuest = false;
        SaveSettings();
        Show(ShellScreen.SignIn);
    }

    /// <summary>The settings screen; opened from the pause, its way back is the paused map.</summary>
    public void OpenSettings() => Show(ShellScreen.Settings);

    /// <summary>
    /// Pauses the map the way the host pauses the module, and freezes the avatar with the movement switch; the
    /// shell also keeps the walking keys from it, so an online avatar sends no moves either. The host's pause only
    /// saves: on a phone the world holds because the app stops. Alone, game time stops here too (walkers, traffic,
    /// timers and the coins' spin hold); a room goes on for the others, so online the clock runs on.
    /// </summary>
    public void Pause()
    {
        if (State.Paused || !State.InMapScene || State.Screen != ShellScreen.InMap) return;
        State.Paused = true;
        State.HelpOpen = false;
        Send("OnPause", "");
        Send("InGameMovementState", "false");
        if (!State.Online)
        {
            timeScaleBeforePause = Engine.Time.TimeScale;
            Engine.Time.TimeScale = 0f;
        }
        Rebuild();
    }

    float? timeScaleBeforePause;

    public void Resume()
    {
        if (!State.Paused) return;
        State.Paused = false;
        if (timeScaleBeforePause is { } scale) Engine.Time.TimeScale = scale;
        timeScaleBeforePause = null;
        Send("OnResume", "");
        Send("InGameMovementState", Word(State.Settings.Movement));
        if (State.Screen == ShellScreen.Settings) State.Screen = ShellScreen.InMap;
        Rebuild();
    }

    /// <summary>Opens or closes the key overview (in a map only).</summary>
    public void ToggleHelp()
    {
        if (!State.HelpOpen && (State.Screen != ShellScreen.InMap || !State.InMapScene || State.Paused)) return;
        State.HelpOpen = !State.HelpOpen;
        Rebuild();
    }

    /// <summary>The focus of the screens for the pad's d-pad and A, and for Tab and Enter.</summary>
    public ShellFocus Focus { get; } = new();

    void OnInput()
    {
        var input = Engine.Input;
        // a key the focus used is the shell's: the world never sees it, not even when a card it closed is gone
        var used = Focus.Process(input, UiSystem.Of(Engine), canvas.Root, worldHasKeys: State.Screen == ShellScreen.InMap, State.Arabic, Engine.Time.UnscaledTime);
        foreach (var key in used) input.Withhold(key);
        HoldStillUnderModal();
    }

    // Under a modal card nothing reaches the world: no walking keys or sticks, no jump, no touch or drag outside
    // the shell's own card (the card's backdrop takes those on screen; a drag begun before it opened ends here).
    void HoldStillUnderModal()
    {
        if (!State.Modal) return;
        var input = Engine.Input;
        var ui = UiSystem.Of(Engine);
        foreach (var t in input.Touches)
            if (!ui.IsCaptured(t.FingerId)) input.Consume(t.FingerId);
        input.Withhold(Key.LeftShift);
        input.Withhold(Key.RightShift);
        input.SetAxis("Horizontal", 0f);
        input.SetAxis("Vertical", 0f);
        input.SetAxis(GamepadMapping.LookHorizontal, 0f);
        input.SetAxis(GamepadMapping.LookVertical, 0f);
        input.Withhold(Key.Space);
    }

    public void OpenMaps()
    {
        CheckCache();
        Show(ShellScreen.Maps);
        if (State.Cards.Count == 0 && !State.LoadingCatalogue) LoadCatalogue();
    }

    public void LoadCatalogue()
    {
        State.LoadingCatalogue = true;
        State.CatalogueError = null;
        Rebuild();
        Catalogue.Load(
            loaded: catalogue =>
            {
                State.CatalogueLoaded(catalogue);
                CheckCache();
                if (Wardrobe.Load(catalogue.Clothing, catalogue.Avatars) is { } problem) logger.LogError("shell: {Problem}", problem);
                SendAds();
                Rebuild();
            },
            failed: reason =>
            {
                State.LoadingCatalogue = false;
                State.CatalogueError = reason;
                Rebuild();
            },
            pictureArrived: () =>
            {
                if (State.Screen is ShellScreen.SignIn or ShellScreen.Home or ShellScreen.Maps) Rebuild();
            });
    }

    /// <summary>
    /// Starts (or retries) the download of a map. One download runs at a time: another map's waits in line and
    /// starts when the running one ends.
    /// </summary>
    public bool Download(int mapId)
    {
        if (State.Card(mapId) is not { } card || card.IsTreasureHunt) return false;
        if (State.DownloadingMap is not null)
        {
            if (!State.QueueDownload(mapId)) return false;
            Rebuild();
            return true;
        }
        if (!State.BeginDownload(mapId)) return false;
        Send("Gameplay_DownloadMap", card.GameplayJson);
        Rebuild();
        return true;
    }

    /// <summary>
    /// Opens the map alone or online behind the loading screen. The module opens whatever it downloaded last, so a
    /// map it does not hold is downloaded first (the loading screen shows the progress); while another map
    /// downloads, this one goes first in line and opens once its turn comes.
    /// </summary>
    public bool Play(int mapId, bool online)
    {
        if (State.Card(mapId) is not { } card || card.IsTreasureHunt || (card.IsSharedCoins && !online) || State.Opening is not null) return false;
        if (State.DownloadingMap is { } other && other != mapId)
        {
            State.QueueDownload(mapId, first: true);
            State.Opening = new MapOpening(mapId, online, Waiting: true);
            Rebuild();
            return true;
        }
        OpenNow(card, online);
        return true;
    }

    bool sharedCoinsOn;

    // As the host app does: the shared-coin map's room is at its own address, which the next AuthData builds.
    void SetSharedCoins(bool on)
    {
        if (on == sharedCoinsOn) return;
        sharedCoinsOn = on;
        Send("SetEgyptMapStatus", on ? "true" : "false");
    }

    void OpenNow(MapCard card, bool online)
    {
        State.Opening = new MapOpening(card.MapId, online, Waiting: false);
        State.StartVisit();
        // A phone build of the module plays every map online or every map alone; the desktop offers both, so each
        // visit sets the mode before the map opens. Visits start from the park, where no map and no socket is open.
        Send("SetModuleMode", online ? "Online" : "Offline");
        SetSharedCoins(online && card.IsSharedCoins);
        if (online) SendAuth(card.MapId, card.CampaignId);
        Send("GamePlay_NumberOfCatches", CatchCount);
        // The module keeps only the last map it loaded: any other is loaded again (from the bundle cache when held).
        if (State.LastDownloadedMap != card.MapId && State.DownloadingMap != card.MapId)
        {
            State.BeginDownload(card.MapId);
            Send("Gameplay_DownloadMap", card.GameplayJson);
        }
        Send(online ? "Gameplay_OpenMultiplayerScene" : "Gameplay_OpenScene", card.GameplayJson);
        Rebuild();
    }

    // After a download ends: the next map in line, opened at once when the player is waiting to play it.
    void StartNextDownload()
    {
        if (State.NextQueued() is not { } next || State.Card(next) is not { } card) return;
        if (State.Opening is { Waiting: true } o && o.MapId == next) OpenNow(card, o.Online);
        else Download(next);
    }

    /// <summary>Asks the bundle cache which maps it holds, so a restart shows them ready to play.</summary>
    void CheckCache()
    {
        foreach (var card in State.Cards)
            if (!card.IsTreasureHunt) State.SetCached(card.MapId, cacheProbe.Holds(card));
    }

    /// <summary>
    /// Starts one of the catalogue's timed races from Home. With AR the race scene opens and comes back to the park;
    /// without, the module answers at once with a result.
    /// </summary>
    public bool StartRace(int index)
    {
        if (State.Identity is null || index < 0 || index >= State.Races.Count || State.Screen != ShellScreen.Home) return false;
        State.RaceResult = null;
        Send("TimedRaceAR_OpenScene", State.Races[index].Json);
        Rebuild();
        return true;
    }

    public void CloseRaceResult()
    {
        State.RaceResult = null;
        Rebuild();
    }

    public void BackToPark()
    {
        // The module is told of the resume first, so the avatar is free again in the next map.
        Resume();
        // a race from Home has no map behind it
        if (State.InRace) Send("GamePlay_GoBackToParkScene", "");
        else if (State.InArScene && State.Hunt.Current is not null) BackToHunt();
        else if (State.InArScene) Send("GamePlay_GoBackToMapScene", "");
        else Send("GamePlay_GoBackToParkScene", "");
    }

    /// <summary>The map's camera button: the module starts the selfie (asking for storage the first time).</summary>
    public void TakeSelfie()
    {
        State.EmojiPickerOpen = false;
        Send("StartSelfieAnimation", "");
        Rebuild();
    }

    public void ToggleEmojiPicker()
    {
        State.EmojiPickerOpen = !State.EmojiPickerOpen;
        Rebuild();
    }

    /// <summary>An emoji of the picker floats over the player's avatar, for everyone in the room.</summary>
    public void SendEmoji(string url)
    {
        State.EmojiPickerOpen = false;
        if (State.Online) Send("SendEmojiImage", url);
        Rebuild();
    }

    void SelfieRunning(bool running)
    {
        State.SelfieRunning = running;
        if (State.Screen == ShellScreen.InMap) Rebuild();
    }

    void AddChat(string name, string text)
    {
        State.AddChat(name, text);
        if (State.Screen == ShellScreen.InMap) Rebuild();
    }

    /// <summary>
    /// Opens the wardrobe as the host app does: the clothing (with what the player owns usable), the avatars and the
    /// avatar to show first go to the module, then the scene opens.
    /// </summary>
    public void OpenWardrobe()
    {
        if (State.Identity is null) return;
        if (!Wardrobe.Available)
        {
            ShowToast(T("WardrobeNotReady"));
            if (!State.LoadingCatalogue) LoadCatalogue();
            return;
        }
        Send("AvatarScene_ClothingJson", Wardrobe.ClothingJson(Ledger.OwnedItems()));
        Send("AvatarScene_AvatarJson", Wardrobe.AvatarsJson!);
        Send("AvatarScene_SetAvatar", State.AvatarName);
        Send("OpenEditAvatarScene", "");
    }

    public void OpenHomeScene() => Send("GoToHomeScene", "");

    public void Quit()
    {
        Send("OnQuit", "");
        // The quit takes effect after this frame; the link saves the cached data when it closes.
        Engine.Timers.Delay(0.1f, () => Engine.Application.RequestQuit(0), this);
    }

    /// <summary>Escape: close the dialog (as a no), the log, or go one screen back.</summary>
    public void Back()
    {
        if (State.Dialog is not null)
        {
            Answer(false);
            return;
        }
        if (State.Opening is { } opening)
        {
            // A wait for another map's download can be given up; a map being opened comes up anyway.
            if (opening.Waiting) State.Opening = null;
            Rebuild();
            return;
        }
        if (State.LinkShown is not null)
        {
            CloseLink();
            return;
        }
        if (State.EventLogVisible)
        {
            ToggleEventLog();
            return;
        }
        if (State.HelpOpen)
        {
            ToggleHelp();
            return;
        }
        if (State.Hunt.Result is not null)
        {
            CloseHuntResult();
            return;
        }
        if (State.Hunt.OpenClue is not null)
        {
            CloseClue();
            return;
        }
        switch (State.Screen)
        {
            case ShellScreen.Settings when State.Paused:
                Show(ShellScreen.InMap);
                break;
            case ShellScreen.Maps or ShellScreen.Settings or ShellScreen.Hunts:
                Show(State.Identity is null ? ShellScreen.SignIn : ShellScreen.Home);
                break;
            case ShellScreen.InMap when State.Paused:
                Resume();
                break;
            case ShellScreen.InMap when State.MiniMapOpen:
                Send("CloseMiniMapEvent_Native", "");
                break;
            case ShellScreen.InMap when State.InMapScene:
                Pause();
                break;
            case ShellScreen.InMap:
                BackToPark();
                break;
            case ShellScreen.Home when State.RaceResult is not null:
                CloseRaceResult();
                break;
        }
    }

    public void ToggleEventLog()
    {
        State.EventLogVisible = !State.EventLogVisible;
        Rebuild();
    }

    /// <summary>Shows a campaign link that no browser could open, with a button that copies it.</summary>
    public void ShowLink(string link)
    {
        State.LinkShown = link;
        Rebuild();
    }

    public void CopyLink()
    {
        if (State.LinkShown is not { } link) return;
        if (Engine.GetService<IClipboard>() is { } clipboard)
        {
            clipboard.SetText(link);
            ShowToast(T("LinkCopied"));
        }
        else logger.LogWarning("shell: no clipboard to copy {Link}", link);
        CloseLink();
    }

    public void CloseLink()
    {
        State.LinkShown = null;
        Rebuild();
    }

    /// <summary>The player's answer to the open permission question.</summary>
    public void Answer(bool allow)
    {
        if (State.Dialog is not { } d) return;
        State.Dialog = null;
        if (State.RememberAnswer)
        {
            State.Remember(d.Kind, allow);
            SaveSettings();
        }
        State.RememberAnswer = false;
        Reply(d.Kind, allow);
        if (!allow) ExplainRefusal(d.Kind, d.Arg, remembered: false);
        Rebuild();
    }

    /// <summary>A refused question says what did not happen and how to change the answer later.</summary>
    void ExplainRefusal(string kind, string arg, bool remembered)
    {
        var what = kind == "storage" ? "StorageDenied" : arg == "coin" ? "CoinCameraDenied" : "CameraDenied";
        var how = remembered ? "DeniedRemembered" : kind == "storage" ? "DeniedAskAgain" : "DeniedNextTime";
        ShowToast(T(what) + " " + T(how), seconds: 7);
    }

    void Reply(string kind, bool allow)
    {
        if (kind == "storage")
        {
            if (allow) State.StorageAllowedThisRun = true;
            else ShowToast(T("SelfieNeedsStorage"));
            Send("SetStoragePermission", Word(allow));
            return;
        }
        Send("RecivedCameraPermission", Word(allow));
        if (allow) Send("GetThePermissionSccessfully", "");
    }

    // ---- the screens ----

    void OnSceneLoaded(Scene scene)
    {
        var before = State.Screen;
        // A scene change ends the pause: the module must not stay frozen in what comes next.
        if (State.Paused) Resume();
        State.SceneOpened(scene.Name);
        if (State.Identity is null) return;
        // this host grants the coin finder: the minimap shows the coins and points to those out of view
        if (State.InMapScene) Send("EnableSixSenses", "");
        if (State.InMapScene && !State.Settings.HelpShown)
        {
            State.Settings.HelpShown = true;
            State.HelpOpen = true;
            SaveSettings();
        }
        // Every scene but the park is shown with the map's bar, built anew for it (AR scenes change its back button).
        if (State.Screen != before || State.Screen == ShellScreen.InMap) Rebuild();
    }

    /// <summary>
    /// A coin was caught: a coin flies from the middle of the view into the wallet counter, which shows the old
    /// count until it lands (then the new one, with a little pulse).
    /// </summary>
    void CoinCaught()
    {
        if (view.WalletLabel is null || State.Screen != ShellScreen.InMap)
        {
            view.HeldCoins = null;
            return;
        }
        UiSystem.Of(Engine).Layout();
        var target = view.WalletLabel.Rect;
        var to = new Vector2(target.X + target.Width / 2f, target.Y + target.Height / 2f);
        view.HeldCoins ??= Wallet.Coins - 1;
        view.UpdateWallet();
        Effects.CoinToWallet(CanvasUnits / 2f, to, () =>
        {
            if (Effects.Flying == 0) view.HeldCoins = null;
            else view.HeldCoins++;
            view.UpdateWallet();
            view.PulseWallet(Engine.Tweens, this);
        });
    }

    /// <summary>Shows one of the shell's texts as a toast (the screenshot key's result).</summary>
    public void Announce(string key, string arg, double seconds = 4) => ShowToast(T(key, arg), seconds);

    void ShowToast(string text, double seconds = 2.5, string? button = null, Action? action = null)
    {
        State.ShowToast(text, Engine.Time.UnscaledTime, seconds, action is null ? null : button);
        toastAction = action;
        Refresh();
    }

    Action? toastAction;

    /// <summary>The toast's button (the crash report's "Open folder").</summary>
    public void ToastPressed()
    {
        if (State.ToastButton is null || toastAction is not { } action) return;
        toastAction = null;
        action();
    }

    /// <summary>Shows folders in the desktop's file manager (the opener program is a setting).</summary>
    public Diagnostics.FolderOpener Folders { get; set; } = null!;

    void OpenFolder(string folder) =>
        ShowToast(Folders.Open(folder) ? T("FolderOpened", folder) : T("FolderNotOpened", folder), seconds: 8);

    void Show(ShellScreen screen)
    {
        State.Screen = screen;
        Rebuild();
    }

    void Rebuild()
    {
        if (view is null) return;
        view.Rebuild(UiSystem.Of(Engine));
    }

    // The screens that show downloads, and any screen with a toast, follow the state at once.
    void Refresh()
    {
        if (State.Screen is ShellScreen.Maps or ShellScreen.InMap || State.Toast is not null) Rebuild();
    }

    // ---- per frame ----

    void ModuleLogged(EngineLogEntry e)
    {
        if (!Engine.Log.Enabled || moduleLines.Count > ShellState.MaxLogLines) return;
        // one line a row: a long message (a JSON reply) is cut, the file keeps it whole
        var text = e.Message.Length > 400 ? e.Message[..400] + "…" : e.Message;
        moduleLines.Enqueue(new ModuleLogLine(e.Level, text.ReplaceLineEndings(" "), Engine.Time.UnscaledTime));
    }

    protected override void Update()
    {
        while (moduleLines.TryDequeue(out var line)) State.AddModuleLog(line);
        while (fromWorkers.TryDequeue(out var job))
        {
            try { job(); }
            catch (Exception e) { logger.LogError(e, "shell: a finished request failed"); }
        }
        var input = Engine.Input;
        if (!hadKeyboard)
        {
            if (input.GetKeyDown(Key.Escape)) Back();
            // Start (or the Pause key) is Escape while a map is open, nothing elsewhere
            else if (input.GetKeyDown(Key.Pause) && (State.Screen == ShellScreen.InMap || State.Paused)) Back();
            else if (input.GetKeyDown(Key.H) || input.TypedText.Contains('?')) ToggleHelp();
            if (State.Dialog is not null)
            {
                if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Y)) Answer(true);
                else if (input.GetKeyDown(Key.N)) Answer(false);
            }
        }
        if (input.GetKeyDown(Key.F1)) ToggleEventLog();
        // A window that loses the focus pauses its map, as a phone app does when it goes to the background.
        var focus = Engine.Application.HasFocus;
        if (hadFocus && !focus) Pause();
        hadFocus = focus;
        HideVersionUnderMenus();
        avatarStage?.Show(State.Screen == ShellScreen.SignIn && !State.Modal);
        if (State.ExpireToast(Engine.Time.UnscaledTime)) Rebuild();
        foreach (var (mapId, finished) in State.AdvanceBars(Engine.Time.UnscaledDeltaTime))
        {
            if (finished) Rebuild();
            else MapsScreen.UpdateProgress(view, mapId);
        }
        FitToWindow();
        if (State.EventLogVisible && State.LogChanged) EventLogPanel.Fill(view);
        FollowMapEnergy();
        if (State.Screen == ShellScreen.InMap && Steps != shownSteps) view.UpdateWallet();
    }

    bool energyFromMap;

    // Only the online avatar reports its energy; alone, the module's energy panel counts it down as the avatar
    // walks (one point per 50 m), and the bar follows the panel. The host then sets the energy left, so the map
    // continues from it after an AR scene or at the next map, as the online energy does.
    void FollowMapEnergy()
    {
        if (energyFromMap && !State.InMapScene)
        {
            energyFromMap = false;
            Send("SetPlayerEnergy", State.Energy.ToString(CultureInfo.InvariantCulture));
            SaveSettings();
        }
        if (!State.InMapScene || State.Online || Module.World.PlayerController.inst is not { IsDestroyed: false }
            || Module.World.EnergyPanelController.inst is not { IsDestroyed: false } panel) return;
        var energy = Math.Max(0, (int)panel.energySliderMax - (int)MathF.Floor(panel.distance / 50f));
        if (energy == State.Energy) return;
        State.Energy = energy;
        energyFromMap = true;
        view.UpdateWallet();
    }

    // The park's version label would show through the menus and cards: it is shown only over the bare scene.
    void HideVersionUnderMenus()
    {
        if (Module.HostLink.EventManager.inst is not { versionLabel: { } label } hub) return;
        var covered = State.Screen is ShellScreen.Maps or ShellScreen.Settings || State.Modal || State.EventLogVisible || State.Dialog is not null;
        var show = hub.isVersionTextShown && !covered;
        if (label.Visible != show) label.Visible = show;
    }

    /// <summary>
    /// The steps to show: the ledger's reported ones and, in a map, what the module counted since its last report
    /// (it reports only when the map closes or on a coin or billboard).
    /// </summary>
    public long Steps
    {
        get
        {
            var pending = State.InMapScene && Module.HostLink.EventManager.inst is { } hub ? (long)MathF.Floor(MathF.Max(0f, hub.charachterStepCounter)) : 0;
            return Wallet.Steps + pending;
        }
    }

    internal void StepsShown(long steps) => shownSteps = steps;

    /// <summary>The screens are laid out for 1280×720 canvas units and scale down to fit the window's short side.</summary>
    public static readonly Vector2 LayoutSize = new(1280, 720);

    /// <summary>
    /// The smallest scale of the canvas: the smallest shell text (16 units) stays at 12 pixels or more. Below it the
    /// canvas has more units than <see cref="LayoutSize"/> and the screens lay out for the room they have.
    /// </summary>
    public const float MinScale = 0.75f;

    /// <summary>The canvas's size in units now (what the screens lay out in).</summary>
    public Vector2 CanvasUnits { get; private set; } = LayoutSize;

    void FitToWindow()
    {
        var screen = Engine.Input.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var scale = MathF.Max(MinScale, MathF.Min(screen.X / LayoutSize.X, screen.Y / LayoutSize.Y));
        var units = screen / scale;
        // width-matched against a reference of the units themselves: the canvas scale is exactly `scale`
        canvas.MatchWidthOrHeight = 0f;
        canvas.ReferenceResolution = units;
        Effects.Follow(canvas);
        var before = view.Layout;
        CanvasUnits = units;
        var sizeShown = FollowWindowSize(screen);
        if (view.Layout != before || sizeShown) Rebuild();
    }

    bool shownFullscreen;

    /// <summary>Set when the shell stands in a real window (the program's, not a headless run's).</summary>
    public bool InWindow { get; set; }

    // The window size setting is the window's own: given on the command line, dragged at its corner or restored
    // from the last run, the Settings screen shows it (and the size button goes on from it), never a stale choice.
    bool FollowWindowSize(System.Numerics.Vector2 screen)
    {
        var display = CoinWalk.Engine.Rendering.ScreenSettings.Of(Engine);
        // F11 or Alt+Enter on the Settings screen: its full-screen switch shows the change
        var switched = shownFullscreen != display.Fullscreen;
        shownFullscreen = display.Fullscreen;
        if (switched && State.Screen == ShellScreen.Settings) return true;
        if (!InWindow || display.Fullscreen || display.RequestedSize is not null) return false;
        var (w, h) = ((int)screen.X, (int)screen.Y);
        if (w == State.Settings.WindowWidth && h == State.Settings.WindowHeight) return false;
        (State.Settings.WindowWidth, State.Settings.WindowHeight) = (w, h);
        return State.Screen == ShellScreen.Settings;
    }

    protected override void LateUpdate()
    {
        var ui = UiSystem.Of(Engine);
        hadKeyboard = ui.WantsKeyboard;
        Focus.Refresh(ui, canvas.Root);
    }

    protected override void OnDestroy()
    {
        cancel.Cancel();
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Log.Written -= ModuleLogged;
        Engine.Loop.RemoveHook(FramePhase.Input, OnInput);
        SaveSettings();
        Ledger.Dispose();
        Backend.Dispose();
        cancel.Dispose();
    }
}

/// <summary>A message the shell shows once when it starts (a shell text key and its argument).</summary>
public sealed record ShellNotice(string Key, string Arg);
