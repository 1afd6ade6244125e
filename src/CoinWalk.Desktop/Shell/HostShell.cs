using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Shell;

public enum ShellScreen
{
    SignIn,
    Home,
    Maps,
    Settings,
    InMap,
}

public enum DownloadState
{
    None,
    Downloading,
    Downloaded,
    Failed,
}

/// <summary>One line of the event log: a host event the module sent, or a command the shell sent.</summary>
public readonly record struct ShellLogLine(bool IsCommand, string Name, string Arg, double Time);

/// <summary>
/// The in-process host: a small rewards app drawn over the game with the engine's UI. It is the module's host
/// activity, so every host event reaches <see cref="CallMethod"/>; it answers only with host commands.
/// </summary>
public sealed partial class HostShell : Component, IHostActivity
{
    public const int MaxLogLines = 300;
    public const string CatchCount = "100";

    static readonly string[] avatars = ["Zibo", "Biker", "Tovin", "Dorn", "Pim", "Fashionista", "Meluk"];

    readonly ConcurrentQueue<Action> fromWorkers = new();
    readonly List<ShellLogLine> log = [];
    readonly Dictionary<int, (DownloadState State, float Progress, string Error)> downloads = [];
    readonly CancellationTokenSource cancel = new();

    HostCommandQueue commands = null!;
    ShellBackend backend = null!;
    ILogger logger = null!;
    string dataDir = "";
    Canvas canvas = null!;
    bool hadKeyboard;
    int? downloadingMap;
    int? lastDownloadedMap;
    // One map visit runs from the shell's Play to the return to the park (AR scenes and their return stay in it).
    string visit = Guid.NewGuid().ToString("N");
    bool adsSent;
    bool wardrobe;
    double toastUntil;

    /// <summary>Wires the shell in: it becomes the host activity and builds its canvas.</summary>
    public static HostShell Attach(EngineContext engine, ModuleServices services, ShellBackend backend, string dataDir, ILogger logger,
        RewardsLedger? ledger = null, string? language = null, bool wardrobe = false)
    {
        var holder = engine.Scenes.Persistent.CreateObject("HostShell");
        holder.DontDestroyOnLoad = true;
        var shell = holder.AddComponent<HostShell>();
        shell.commands = services.Commands;
        shell.backend = backend;
        shell.logger = logger;
        shell.dataDir = dataDir;
        shell.wardrobe = wardrobe;
        shell.Settings = ShellSettings.Load(dataDir, out var problem);
        if (problem is not null) logger.LogError("shell settings: {Problem}", problem);
        if (!string.IsNullOrWhiteSpace(language)) shell.Settings.Language = language.Trim();
        shell.Ledger = ledger ?? new RewardsLedger(dataDir);
        shell.Energy = shell.Settings.Energy;
        shell.NameInput = shell.Settings.PlayerName;
        shell.AvatarName = shell.Settings.Avatar;
        shell.canvas = holder.AddComponent<Canvas>();
        shell.canvas.SortOrder = 100;
        services.Activity = shell;
        engine.Scenes.SceneLoaded += shell.OnSceneLoaded;
        shell.Rebuild();
        // Early, for the avatar pictures of the sign-in screen; the Maps screen uses the same load.
        shell.LoadCatalogue();
        return shell;
    }

    public ShellSettings Settings { get; private set; } = new();
    public RewardsLedger Ledger { get; private set; } = null!;
    public ShellScreen Screen { get; private set; } = ShellScreen.SignIn;
    public GuestIdentity? Identity { get; private set; }
    public string? SignInError { get; private set; }
    public bool SigningIn { get; private set; }
    public IReadOnlyList<MapCard> Cards { get; private set; } = [];
    public string? CatalogueError { get; private set; }
    public bool LoadingCatalogue { get; private set; }
    public int Energy { get; private set; }
    /// <summary>The open permission question: "camera" or "storage", with the event's argument.</summary>
    public (string Kind, string Arg)? Dialog { get; private set; }
    public bool RememberAnswer { get; set; }
    public string? Toast { get; private set; }
    public bool EventLogVisible { get; private set; }
    public bool InArScene { get; private set; }
    /// <summary>In a multiplayer map: the chat line is offered.</summary>
    public bool Online { get; private set; }
    public const int MaxChatLines = 5;
    public const int MaxChatLength = 200;
    readonly List<(string Name, string Text)> chat = [];
    public IReadOnlyList<(string Name, string Text)> ChatLines => chat;
    public IReadOnlyList<ShellLogLine> LogLines => log;
    public string NameInput { get; set; } = "";
    public string AvatarName { get; private set; } = "Zibo";
    /// <summary>Home offers the wardrobe only when the module's wardrobe scene is built (setting Shell:Wardrobe).</summary>
    public bool WardrobeAvailable => wardrobe;
    public bool Arabic => Settings.IsArabic;
    public WalletTotals Wallet => Ledger.Totals();
    public Canvas ShellCanvas => canvas;

    string T(string key, params object[] args) => ShellTexts.Get(key, Arabic, args);

    public (DownloadState State, float Progress, string Error) DownloadOf(int mapId) =>
        downloads.TryGetValue(mapId, out var d) ? d : (DownloadState.None, 0f, "");

    // ---- commands to the module ----

    /// <summary>Sends one host command (it runs at the start of the next frame).</summary>
    public void Send(string name, string arg)
    {
        AddLog(new ShellLogLine(true, name, arg, Engine.Time.Time));
        commands.Enqueue(name, arg);
    }

    static string Word(bool b) => b ? "true" : "false";

    void SendSettings()
    {
        Send("SetLanguage", Settings.IsArabic ? "Ar" : "En");
        Send("InGameSoundsState", Word(Settings.Sounds));
        Send("InGameMovementState", Word(Settings.Movement));
        Send("InGameRunningState", Word(Settings.Running));
        Send("IsARSupported", Word(Settings.ArSupport));
        Send("EnableDebugMood", Word(Settings.DebugLogging));
    }

    // ---- the player's actions ----

    public void NextAvatar()
    {
        var i = Array.IndexOf(avatars, AvatarName);
        AvatarName = avatars[(i + 1) % avatars.Length];
        Rebuild();
    }

    /// <summary>Asks the game server for a guest token, then starts the session.</summary>
    public void SignIn()
    {
        if (SigningIn) return;
        var name = NameInput.Trim();
        if (name.Length == 0) name = "Guest";
        SigningIn = true;
        SignInError = null;
        Rebuild();
        var avatar = AvatarName;
        _ = Task.Run(async () =>
        {
            try
            {
                var id = await backend.SignInAsync(name, avatar, cancel.Token).ConfigureAwait(false);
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
        SigningIn = false;
        Identity = id;
        Settings.PlayerName = name;
        Settings.Avatar = AvatarName;
        SaveSettings();
        logger.LogInformation("shell: signed in as guest {User}", id.UserId);
        SendAuth(0, 0);
        SendSettings();
        Send("Gameplay_SetCharacter", AvatarName);
        Send("ChangeAvatarInHomeScene", AvatarName);
        Send("SetPlayerEnergy", Energy.ToString(CultureInfo.InvariantCulture));
        SendAds();
        Show(ShellScreen.Home);
    }

    /// <summary>
    /// The session record. The module builds the multiplayer address from it alone, so before a map is played
    /// online it is sent again with that map and campaign: players of one map and campaign share a room.
    /// </summary>
    void SendAuth(int mapId, int campaignId)
    {
        if (Identity is not { } id) return;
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
        AddLog(new ShellLogLine(true, "AuthData", Auth("***").ToJsonString(), Engine.Time.Time));
    }

    void SignInFailed(string reason)
    {
        SigningIn = false;
        SignInError = reason;
        logger.LogError("shell: sign-in failed: {Reason}", reason);
        Rebuild();
    }

    public void SignOut()
    {
        Identity = null;
        Show(ShellScreen.SignIn);
    }

    public void OpenSettings() => Show(ShellScreen.Settings);

    public void OpenMaps()
    {
        Show(ShellScreen.Maps);
        if (Cards.Count == 0 && !LoadingCatalogue) LoadCatalogue();
    }

    public void LoadCatalogue()
    {
        LoadingCatalogue = true;
        CatalogueError = null;
        Rebuild();
        _ = Task.Run(async () =>
        {
            try
            {
                var catalogue = await backend.LoadCatalogueAsync(cancel.Token).ConfigureAwait(false);
                fromWorkers.Enqueue(() => CatalogueLoaded(catalogue));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
            {
                fromWorkers.Enqueue(() =>
                {
                    LoadingCatalogue = false;
                    CatalogueError = e.Message;
                    logger.LogError("shell: catalogue: {Reason}", e.Message);
                    Rebuild();
                });
            }
        });
    }

    void CatalogueLoaded(Catalogue catalogue)
    {
        var cards = catalogue.Maps;
        LoadingCatalogue = false;
        Cards = cards;
        ads = catalogue.BillboardAds;
        SendAds();
        Rebuild();
        foreach (var card in cards)
            if (card.Thumbnail.Length > 0)
            {
                var id = card.MapId;
                LoadPicture(card.Thumbnail, "map-" + id, t => thumbnails[id] = t);
            }
        foreach (var (avatar, icon) in catalogue.AvatarIcons)
        {
            var name = avatar;
            LoadPicture(icon, "avatar-" + name, t => avatarIcons[name] = t);
        }
    }

    // The campaigns' billboard ads go to the module once, in the session; it keeps the first list it gets.
    void SendAds()
    {
        if (adsSent || Identity is null || ads is null) return;
        adsSent = true;
        Send("BillboardAds_onAdsRecivedEvent", ads);
    }

    string? ads;

    void LoadPicture(string url, string name, Action<CoinWalk.Engine.Rendering.Texture> keep)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await backend.LoadPictureAsync(url, cancel.Token).ConfigureAwait(false);
                fromWorkers.Enqueue(() =>
                {
                    keep(CoinWalk.Engine.Rendering.Texture2D.FromEncoded(bytes, name));
                    if (Screen is ShellScreen.SignIn or ShellScreen.Home or ShellScreen.Maps) Rebuild();
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
            {
                fromWorkers.Enqueue(() => logger.LogWarning("shell: picture {Url}: {Reason}", url, e.Message));
            }
        });
    }

    readonly Dictionary<int, CoinWalk.Engine.Rendering.Texture> thumbnails = [];
    readonly Dictionary<string, CoinWalk.Engine.Rendering.Texture> avatarIcons = new(StringComparer.OrdinalIgnoreCase);

    MapCard? Card(int mapId) => Cards.FirstOrDefault(c => c.MapId == mapId);

    /// <summary>Starts (or retries) the download of a map; one download runs at a time.</summary>
    public bool Download(int mapId)
    {
        if (downloadingMap is not null || Card(mapId) is not { } card) return false;
        downloadingMap = mapId;
        downloads[mapId] = (DownloadState.Downloading, 0f, "");
        Send("Gameplay_DownloadMap", card.GameplayJson);
        Rebuild();
        return true;
    }

    /// <summary>Opens the map alone or online. The module opens whatever it downloaded last, so another map is downloaded first.</summary>
    public bool Play(int mapId, bool online)
    {
        if (Card(mapId) is not { } card || card.IsTreasureHunt) return false;
        if (downloadingMap is { } other && other != mapId) return false;
        visit = Guid.NewGuid().ToString("N");
        // The module's mode is a setting of its build: online builds play every map with the socket and the
        // multiplayer avatar, offline builds alone. The desktop offers both, so each visit sets it before the
        // map opens; visits start from the park, where no map and no socket is open.
        if (EventManager.inst is { } hub) hub.mode = online ? Mode.Online : Mode.Offline;
        if (online) SendAuth(card.MapId, card.CampaignId);
        Send("GamePlay_NumberOfCatches", CatchCount);
        if (lastDownloadedMap != mapId && downloadingMap != mapId) Download(mapId);
        Send(online ? "Gameplay_OpenMultiplayerScene" : "Gameplay_OpenScene", card.GameplayJson);
        return true;
    }

    public void BackToPark()
    {
        if (InArScene) Send("GamePlay_GoBackToMapScene", "");
        else Send("GamePlay_GoBackToParkScene", "");
    }

    /// <summary>Says a line to the room (online only). The text goes as {"name","text"} JSON.</summary>
    public bool SayInChat(string text)
    {
        text = text.Trim();
        if (!Online || text.Length == 0) return false;
        if (text.Length > MaxChatLength) text = text[..MaxChatLength];
        var name = Identity?.UserName ?? NameInput;
        Send("SendChatMessage", new JsonObject { ["name"] = name, ["text"] = text }.ToJsonString());
        AddChat(name, text);
        return true;
    }

    void AddChat(string name, string text)
    {
        chat.Add((name, text));
        if (chat.Count > MaxChatLines) chat.RemoveAt(0);
        if (Screen == ShellScreen.InMap) Rebuild();
    }

    /// <summary>Another player's line: the JSON this shell sends, or any other text as it came.</summary>
    static (string Name, string Text) ChatOf(string arg)
    {
        string name = "", text = arg;
        try
        {
            if (JsonNode.Parse(arg) is JsonObject o && o["text"]?.ToString() is { } t)
            {
                text = t;
                name = o["name"]?.ToString() ?? "";
            }
        }
        catch (System.Text.Json.JsonException) { }
        static string Cut(string s, int n) => s.Length > n ? s[..n] : s;
        return (Cut(name.Trim(), 32), Cut(text.Trim(), MaxChatLength));
    }

    public void OpenWardrobe()
    {
        if (wardrobe) Send("OpenEditAvatarScene", "");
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
        if (Dialog is not null)
        {
            Answer(false);
            return;
        }
        if (EventLogVisible)
        {
            ToggleEventLog();
            return;
        }
        switch (Screen)
        {
            case ShellScreen.Maps or ShellScreen.Settings:
                Show(Identity is null ? ShellScreen.SignIn : ShellScreen.Home);
                break;
            case ShellScreen.InMap:
                BackToPark();
                break;
        }
    }

    public void ToggleEventLog()
    {
        EventLogVisible = !EventLogVisible;
        Rebuild();
    }

    /// <summary>The player's answer to the open permission question.</summary>
    public void Answer(bool allow)
    {
        if (Dialog is not { } d) return;
        Dialog = null;
        if (RememberAnswer)
        {
            if (d.Kind == "storage") Settings.StorageAnswer = allow;
            else Settings.CameraAnswer = allow;
            SaveSettings();
        }
        RememberAnswer = false;
        Reply(d.Kind, allow);
        Rebuild();
    }

    void Reply(string kind, bool allow)
    {
        if (kind == "storage")
        {
            Send("SetStoragePermission", Word(allow));
            return;
        }
        Send("RecivedCameraPermission", Word(allow));
        if (allow) Send("GetThePermissionSccessfully", "");
    }

    public void ForgetPermissions()
    {
        Settings.CameraAnswer = null;
        Settings.StorageAnswer = null;
        SaveSettings();
        ShowToast(T("Saved"));
    }

    // ---- settings ----

    public void SetLanguage(bool arabic)
    {
        Settings.Language = arabic ? "Ar" : "En";
        SaveSettings();
        Send("SetLanguage", Settings.Language);
        Rebuild();
    }

    public void SetFlag(string which, bool on)
    {
        switch (which)
        {
            case "Sounds": Settings.Sounds = on; Send("InGameSoundsState", Word(on)); break;
            case "Movement": Settings.Movement = on; Send("InGameMovementState", Word(on)); break;
            case "Running": Settings.Running = on; Send("InGameRunningState", Word(on)); break;
            case "ArSupport": Settings.ArSupport = on; Send("IsARSupported", Word(on)); break;
            case "DebugLogging": Settings.DebugLogging = on; Send("EnableDebugMood", Word(on)); break;
            default: return;
        }
        SaveSettings();
    }

    static readonly (int W, int H)[] windowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];
    static readonly string[] qualities = ["Low", "Medium", "High"];

    public void NextWindowSize()
    {
        var i = Array.FindIndex(windowSizes, s => s.W == Settings.WindowWidth && s.H == Settings.WindowHeight);
        var next = windowSizes[(i + 1) % windowSizes.Length];
        (Settings.WindowWidth, Settings.WindowHeight) = next;
        SaveSettings();
        Rebuild();
    }

    public void NextQuality()
    {
        Settings.Quality = qualities[(Array.IndexOf(qualities, Settings.Quality) + 1) % qualities.Length];
        SaveSettings();
        Rebuild();
    }

    /// <summary>Stores a server or content address; empty means built in. False (and nothing stored) when it is not one.</summary>
    public bool SetAddress(bool server, string text)
    {
        text = text.Trim();
        string[] schemes = server ? ["ws", "wss"] : ["http", "https"];
        if (text.Length > 0 && !(Uri.TryCreate(text, UriKind.Absolute, out var u) && schemes.Contains(u.Scheme)))
        {
            logger.LogError("shell: {What} address '{Text}' is not {Schemes}", server ? "game server" : "content", text, string.Join("/", schemes));
            ShowToast(T("BadAddress", text));
            return false;
        }
        if (server) Settings.Server = text;
        else Settings.Content = text;
        SaveSettings();
        ShowToast(T("Saved"));
        return true;
    }

    void SaveSettings()
    {
        Settings.Energy = Energy;
        try
        {
            Settings.Save(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("shell: cannot save {File}: {Reason}", ShellSettings.FileName, e.Message);
        }
    }

    // ---- host events ----

    public void CallMethod(HostEvent e)
    {
        AddLog(new ShellLogLine(false, e.Name, e.Arg, e.Time));
        if (RewardsLedger.FromEvent(e, visit) is { } entry)
        {
            try
            {
                Ledger.Record(entry);
            }
            catch (Microsoft.Data.Sqlite.SqliteException ex)
            {
                logger.LogError("shell: rewards ledger: {Reason}", ex.Message);
            }
        }
        switch (e.Name)
        {
            case "StartDownloadMap":
                if (downloadingMap is { } m) downloads[m] = (DownloadState.Downloading, 0f, "");
                Refresh();
                break;
            case "SetDownloadMapProgress":
                if (downloadingMap is { } p && float.TryParse(e.Arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var pct))
                {
                    downloads[p] = (DownloadState.Downloading, Math.Clamp(pct / 100f, 0f, 1f), "");
                    UpdateProgressWidgets(p);
                }
                break;
            case "DownloadMapCompleted":
                // Sent again by the same download's last progress report; the second one changes nothing.
                if (downloadingMap is { } done)
                {
                    downloads[done] = (DownloadState.Downloaded, 1f, "");
                    lastDownloadedMap = done;
                    downloadingMap = null;
                    Refresh();
                }
                break;
            case "FaildToDownloadMap":
                if (downloadingMap is { } failed)
                {
                    downloads[failed] = (DownloadState.Failed, DownloadOf(failed).Progress, e.Arg);
                    downloadingMap = null;
                }
                Refresh();
                break;
            case "CloseEditAvatarScene":
                Send("GamePlay_GoBackToParkScene", "");
                break;
            case "EditAvatar_DataError" or "NullError_TreasureHuntLocation" or "OnError":
                logger.LogError("shell: the module reports {Event}: {Arg}", e.Name, e.Arg);
                break;
            case "GamePlay_onPlayerCatchCoin" or "EgyptGamePlay_onPlayerCatchCoin":
                ShowToast(T("CoinToast"));
                break;
            case "PlayerTriggeredWithShop":
                ShowToast(T("ShopToast", e.Arg));
                break;
            case "PlayerTriggeredWithBank":
                ShowToast(T("BankToast", e.Arg));
                break;
            case "GamePlay_onPlayerClickOnBillboardEvent":
                ShowToast(T("BillboardToast"));
                break;
            case "TreasureHunt_OnClueSolved":
                ShowToast(T("ClueToast"));
                break;
            case "RequestCameraPermission" or "Egypt_RequestCameraPermission":
                Ask("camera", e.Arg);
                break;
            case "RequestStoragePermission":
                Ask("storage", e.Arg);
                break;
            case "UpdateEnergyValueByOneDegree":
                if (int.TryParse(e.Arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var energy)) Energy = energy;
                break;
            case "UpdateEnergyValueByTenDegree":
                SaveSettings();
                break;
            case "OnReceivedChatMessage":
                var (who, said) = ChatOf(e.Arg);
                if (said.Length > 0) AddChat(who, said);
                break;
            case "RoomKilled_GoBackToParkScene":
                ShowToast(T("RoomEnded"));
                Send("GamePlay_GoBackToParkScene", "");
                break;
            case "CoinsAR_onAROpenedEvent" or "BillboardAR_onAROpenedEvent" or "TreasureHuntAR_onAROpenedEvent" or "TimedRase_OnOpenEvent":
                InArScene = true;
                break;
            case "CoinsAR_onCloseEvent" or "BillboardAR_onCloseEvent" or "TreasureHuntAR_onCloseEvent" or "TimedRase_onCloseEvent":
                InArScene = false;
                break;
        }
        if (Screen is ShellScreen.Home or ShellScreen.InMap) UpdateWalletWidgets();
    }

    void Ask(string kind, string arg)
    {
        var remembered = kind == "storage" ? Settings.StorageAnswer : Settings.CameraAnswer;
        if (remembered is { } answer)
        {
            Reply(kind, answer);
            return;
        }
        Dialog = (kind, arg);
        RememberAnswer = false;
        Rebuild();
    }

    void OnSceneLoaded(Scene scene)
    {
        var name = scene.Name;
        if (name is Consts.ARCoinScene or Consts.ARBillboardScene or Consts.AR_TreasureHunt or Consts.ARTimedRaceScene) InArScene = true;
        else InArScene = false;
        // A trip to an AR scene and back stays in the room; any other scene leaves it.
        if (!InArScene)
        {
            Online = name is Consts.MultiPlayerScene or Consts.TreasureHuntMultiPlayerScene;
            if (!Online) chat.Clear();
        }
        if (Identity is null) return;
        if (name == Consts.EventHandlerScene)
        {
            if (Screen == ShellScreen.InMap) Show(ShellScreen.Home);
        }
        else
        {
            Show(ShellScreen.InMap);
        }
    }

    void AddLog(ShellLogLine line)
    {
        log.Insert(0, line);
        if (log.Count > MaxLogLines) log.RemoveAt(log.Count - 1);
        logDirty = true;
    }

    void ShowToast(string text, double seconds = 2.5)
    {
        Toast = text;
        toastUntil = Engine.Time.UnscaledTime + seconds;
        Refresh();
    }

    void Show(ShellScreen screen)
    {
        Screen = screen;
        Rebuild();
    }

    void Refresh()
    {
        if (Screen is ShellScreen.Maps or ShellScreen.InMap || Toast is not null) Rebuild();
    }

    // ---- per frame ----

    protected override void Update()
    {
        while (fromWorkers.TryDequeue(out var job))
        {
            try { job(); }
            catch (Exception e) { logger.LogError(e, "shell: a finished request failed"); }
        }
        var input = Engine.Input;
        if (!hadKeyboard)
        {
            if (input.GetKeyDown(Key.Escape)) Back();
            if (Dialog is not null)
            {
                if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Y)) Answer(true);
                else if (input.GetKeyDown(Key.N)) Answer(false);
            }
        }
        if (input.GetKeyDown(Key.F1)) ToggleEventLog();
        if (Toast is not null && Engine.Time.UnscaledTime > toastUntil)
        {
            Toast = null;
            Rebuild();
        }
        AnimateProgress(Engine.Time.UnscaledDeltaTime);
        FitToWindow();
        if (EventLogVisible && logDirty) FillEventLog();
    }

    // The screens are laid out for 1280×720; the canvas scales them to fit whichever side is short, so a
    // narrow or a flat window shows them whole.
    void FitToWindow()
    {
        var screen = Engine.Input.ScreenSize;
        var reference = canvas.ReferenceResolution;
        if (screen.X <= 0 || screen.Y <= 0) return;
        canvas.MatchWidthOrHeight = screen.X / reference.X < screen.Y / reference.Y ? 0f : 1f;
    }

    protected override void LateUpdate() => hadKeyboard = UiSystem.Of(Engine).WantsKeyboard;

    protected override void OnDestroy()
    {
        cancel.Cancel();
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        SaveSettings();
        Ledger.Dispose();
        backend.Dispose();
        cancel.Dispose();
    }
}
