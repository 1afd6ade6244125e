using System.Globalization;
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Shell;

public enum ShellScreen
{
    SignIn,
    Home,
    Maps,
    Settings,
    InMap,
    Hunts,
}

public enum DownloadState
{
    None,
    Downloading,
    Downloaded,
    Failed,
}

/// <summary>Where one map's download stands; <see cref="Progress"/> runs from 0 to 1.</summary>
public readonly record struct MapDownload(DownloadState State, float Progress, string Error);

/// <summary>A map being opened from the Maps screen: the loading screen shows it until the map's scene is up.</summary>
/// <param name="Waiting">Its download waits for another map's to finish; nothing is sent for it yet.</param>
public sealed record MapOpening(int MapId, bool Online, bool Waiting);

/// <summary>One line of the module's own log, shown in the F1 view beside the host events.</summary>
public readonly record struct ModuleLogLine(Microsoft.Extensions.Logging.LogLevel Level, string Text, double Time);

/// <summary>One line of the event log: a host event the module sent, or a command the shell sent.</summary>
public readonly record struct ShellLogLine(bool IsCommand, string Name, string Arg, double Time);

/// <summary>
/// What the shell shows and remembers between frames, and the rules that change it: the screen, the signed-in
/// player, the map list and its downloads, the open permission question, the toast, the chat and the event log.
/// Plain data: the screens read it, the shell changes it, and nothing here needs the engine.
/// </summary>
public sealed class ShellState
{
    public const int MaxLogLines = 300;
    public const int MaxChatLines = 5;
    public const int MaxChatLength = ChatText.MaxLength;
    /// <summary>The longest display name the game server keeps (it cuts longer ones).</summary>
    public const int MaxNameLength = 32;

    public static readonly IReadOnlyList<string> Avatars = ["Zibo", "Biker", "Tovin", "Dorn", "Pim", "Fashionista", "Meluk"];
    public static readonly IReadOnlyList<(int W, int H)> WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    // What a bar shows runs after the real progress at this speed (per second), so a download from a near server
    // still fills visibly instead of jumping from empty to full in one frame.
    public const float BarSpeed = 1.6f;

    readonly List<ShellLogLine> log = [];
    readonly List<ModuleLogLine> moduleLog = [];
    readonly List<(string Name, string Text)> chat = [];
    readonly Dictionary<int, MapDownload> downloads = [];
    readonly Dictionary<int, float> shownProgress = [];
    readonly List<int> queued = [];

    public ShellState(ShellSettings settings)
    {
        Settings = settings;
        Energy = settings.Energy;
        NameInput = settings.PlayerName;
        AvatarName = settings.Avatar;
    }

    public ShellSettings Settings { get; }
    public ShellScreen Screen { get; set; } = ShellScreen.SignIn;
    /// <summary>The tutorial's offer over Home after the first sign-in.</summary>
    public bool TutorialOfferOpen { get; set; }
    public GuestIdentity? Identity { get; set; }
    public string? SignInError { get; set; }
    public bool SigningIn { get; set; }
    public string NameInput { get; set; }
    public string AvatarName { get; private set; }
    public int Energy { get; set; }
    public bool Arabic => Settings.IsArabic;

    public IReadOnlyList<MapCard> Cards { get; private set; } = [];
    public string? CatalogueError { get; set; }
    public bool LoadingCatalogue { get; set; }
    /// <summary>The catalogue's billboard ad list (JSON); none until the catalogue came or when it has none.</summary>
    public string? Ads { get; private set; }
    public bool AdsSent { get; set; }
    /// <summary>The catalogue's timed races, offered on Home.</summary>
    public IReadOnlyList<RaceOffer> Races { get; private set; } = [];
    /// <summary>The count of the last race to show on its result card; none once the card is closed.</summary>
    public int? RaceResult { get; set; }
    /// <summary>The race scene is open.</summary>
    public bool InRace { get; private set; }
    /// <summary>The catalogue's treasure hunts, the one being played and its open clue.</summary>
    public HuntProgress Hunt { get; } = new();

    /// <summary>The map whose download runs (one at a time), and the one the module downloaded last.</summary>
    public int? DownloadingMap { get; private set; }
    public int? LastDownloadedMap { get; private set; }

    /// <summary>Maps whose download waits for the running one, in order.</summary>
    public IReadOnlyList<int> QueuedDownloads => queued;

    /// <summary>The map whose loading screen is up, or none.</summary>
    public MapOpening? Opening { get; set; }

    /// <summary>
    /// Something over the game takes every input until it is answered or closed, as a phone's own dialogs do: the
    /// permission question, the pause, the key overview and the loading screen.
    /// </summary>
    public bool Modal => Dialog is not null || Paused || HelpOpen || Opening is not null;

    /// <summary>The open permission question: "camera" or "storage", with the event's argument.</summary>
    public (string Kind, string Arg)? Dialog { get; set; }

    /// <summary>A campaign link the desktop could not open, shown for the player to copy; none when closed.</summary>
    public string? LinkShown { get; set; }
    public bool RememberAnswer { get; set; }

    public string? Toast { get; private set; }
    public double ToastUntil { get; private set; }
    /// <summary>The caption key of the toast's button, when it offers one.</summary>
    public string? ToastButton { get; private set; }
    public bool EventLogVisible { get; set; }
    /// <summary>The log changed since the event log list was last filled.</summary>
    public bool LogChanged { get; set; }
    public bool InArScene { get; set; }
    /// <summary>In a multiplayer map: the chat line is offered.</summary>
    public bool Online { get; private set; }
    /// <summary>A map the player walks in (not an AR scene, the home or the wardrobe): Escape pauses it.</summary>
    public bool InMapScene { get; private set; }
    /// <summary>The map is paused: its card (or the settings opened from it) is up and no movement reaches the avatar.</summary>
    public bool Paused { get; set; }
    public bool HelpOpen { get; set; }
    /// <summary>The settings' advanced section (addresses, debug logging, permission answers) is open.</summary>
    public bool AdvancedOpen { get; set; }
    /// <summary>The map's full-screen minimap shows (Escape closes it first).</summary>
    public bool MiniMapOpen { get; set; }
    /// <summary>The map's emoji picker is open.</summary>
    public bool EmojiPickerOpen { get; set; }
    /// <summary>A selfie pose runs: the map's bar steps aside so the picture shows the avatar.</summary>
    public bool SelfieRunning { get; set; }
    /// <summary>Saving pictures was allowed once in this run: a later selfie does not ask again.</summary>
    public bool StorageAllowedThisRun { get; set; }
    /// <summary>The catalogue's emoji pictures (addresses) for the picker.</summary>
    public IReadOnlyList<string> Emoji { get; private set; } = [];
    /// <summary>The wardrobe scene is open: the bar counts the points to spend there.</summary>
    public bool InWardrobe { get; private set; }

    /// <summary>
    /// One map visit runs from the shell's Play to the return to the park (AR scenes and their return stay in it);
    /// the ledger counts an action repeated within a visit once.
    /// </summary>
    public string Visit { get; private set; } = NewVisitId();

    public IReadOnlyList<ShellLogLine> LogLines => log;
    /// <summary>The module's log lines, newest first, at most <see cref="MaxLogLines"/>.</summary>
    public IReadOnlyList<ModuleLogLine> ModuleLogLines => moduleLog;
    public IReadOnlyList<(string Name, string Text)> ChatLines => chat;

    public string T(string key, params object[] args) => ShellTexts.Get(key, Arabic, args);

    static string NewVisitId() => Guid.NewGuid().ToString("N");

    public void StartVisit() => Visit = NewVisitId();

    public void NextAvatar()
    {
        var i = Avatars.ToList().IndexOf(AvatarName);
        AvatarName = Avatars[(i + 1) % Avatars.Count];
    }

    /// <summary>The avatar chosen in the wardrobe becomes the player's.</summary>
    public void ChooseAvatar(string name)
    {
        AvatarName = name;
        Settings.Avatar = name;
    }

    public void KeepAvatarAndName(string name)
    {
        Settings.PlayerName = name;
        Settings.Avatar = AvatarName;
    }

    public void NextWindowSize()
    {
        var sizes = WindowSizes.ToList();
        var i = sizes.FindIndex(s => s.W == Settings.WindowWidth && s.H == Settings.WindowHeight);
        (Settings.WindowWidth, Settings.WindowHeight) = sizes[(i + 1) % sizes.Count];
    }

    /// <summary>Sets one of the switches the module is told of; the host command that tells it, or null for no such switch.</summary>
    public string? SetFlag(string which, bool on)
    {
        switch (which)
        {
            case "Sounds": Settings.Sounds = on; return "InGameSoundsState";
            case "Movement": Settings.Movement = on; return "InGameMovementState";
            case "Running": Settings.Running = on; return "InGameRunningState";
            case "ArSupport": Settings.ArSupport = on; return "IsARSupported";
            case "DebugLogging": Settings.DebugLogging = on; return "EnableDebugMood";
            default: return null;
        }
    }

    /// <summary>The answer kept for a permission question, or null to ask.</summary>
    public bool? RememberedAnswer(string kind) =>
        kind == "storage" ? Settings.StorageAnswer ?? (StorageAllowedThisRun ? true : null) : Settings.CameraAnswer;

    public void Remember(string kind, bool? allow)
    {
        if (kind == "storage") Settings.StorageAnswer = allow;
        else Settings.CameraAnswer = allow;
    }

    // ---- toast, log and chat ----

    public void ShowToast(string text, double now, double seconds = 2.5, string? button = null)
    {
        Toast = text;
        ToastUntil = now + seconds;
        ToastButton = button;
    }

    /// <summary>Takes the toast down once its time is up; true when it did.</summary>
    public bool ExpireToast(double now)
    {
        if (Toast is null || now <= ToastUntil) return false;
        Toast = null;
        ToastButton = null;
        return true;
    }

    /// <summary>Newest first, at most <see cref="MaxLogLines"/>.</summary>
    public void AddLog(ShellLogLine line)
    {
        log.Insert(0, line);
        if (log.Count > MaxLogLines) log.RemoveAt(log.Count - 1);
        LogChanged = true;
    }

    public void AddModuleLog(ModuleLogLine line)
    {
        moduleLog.Insert(0, line);
        if (moduleLog.Count > MaxLogLines) moduleLog.RemoveAt(moduleLog.Count - 1);
        LogChanged = true;
    }

    public void AddChat(string name, string text)
    {
        chat.Add((name, text));
        if (chat.Count > MaxChatLines) chat.RemoveAt(0);
    }

    /// <summary>Another player's line: the JSON this shell sends, or any other text as it came.</summary>
    public static (string Name, string Text) ChatOf(string arg)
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
        return (ChatText.Clean(name, 32), ChatText.Clean(text, MaxChatLength));
    }

    /// <summary>
    /// A scene opened: whether it is an AR scene, whether the player is in a room, and which screen follows. A trip
    /// to an AR scene and back stays in the room; any other scene leaves it.
    /// </summary>
    public void SceneOpened(string name)
    {
        InArScene = name is Consts.ARCoinScene or Consts.ARBillboardScene or Consts.AR_TreasureHunt or Consts.ARTimedRaceScene;
        InRace = name == Consts.ARTimedRaceScene;
        InMapScene = name is Consts.GameplayScene or Consts.MultiPlayerScene or Consts.GamePlay_TreasureHunt or Consts.TreasureHuntMultiPlayerScene;
        HelpOpen = false;
        if (InMapScene || InArScene) Opening = null;
        MiniMapOpen = false;
        EmojiPickerOpen = false;
        SelfieRunning = false;
        InWardrobe = name == Consts.EditAvatarScene;
        if (!InArScene)
        {
            Online = name is Consts.MultiPlayerScene or Consts.TreasureHuntMultiPlayerScene;
            if (!Online) chat.Clear();
        }
        if (name == Consts.EventHandlerScene) Hunt.Left();
        if (Identity is null) return;
        if (name != Consts.EventHandlerScene) Screen = ShellScreen.InMap;
        else if (Screen == ShellScreen.InMap) Screen = ShellScreen.Home;
    }

    // ---- the catalogue and the downloads ----

    public void CatalogueLoaded(Catalogue catalogue)
    {
        LoadingCatalogue = false;
        CatalogueError = null;
        Hunt.Offers = catalogue.Hunts;
        Cards = catalogue.Maps;
        Ads = catalogue.BillboardAds;
        Races = catalogue.Races;
        Emoji = catalogue.Emoji;
        BotPage = catalogue.BotPage;
    }

    /// <summary>The assistant bot's page picture of the catalogue.</summary>
    public string? BotPage { get; private set; }

    /// <summary>The finish count of a race (decimal text); false for anything else, which changes nothing.</summary>
    public bool RaceFinished(string count)
    {
        if (!int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) return false;
        RaceResult = n;
        return true;
    }

    public MapCard? Card(int mapId) => Cards.FirstOrDefault(c => c.MapId == mapId);

    public MapDownload DownloadOf(int mapId) => downloads.GetValueOrDefault(mapId, new MapDownload(DownloadState.None, 0f, ""));

    /// <summary>Marks the map as downloading; false while another download runs.</summary>
    public bool BeginDownload(int mapId)
    {
        if (DownloadingMap is not null) return false;
        queued.Remove(mapId);
        DownloadingMap = mapId;
        downloads[mapId] = new MapDownload(DownloadState.Downloading, 0f, "");
        shownProgress.Remove(mapId);
        return true;
    }

    /// <summary>Lines the map up behind the running download (first in line when the player waits to play it); false when it already runs.</summary>
    public bool QueueDownload(int mapId, bool first = false)
    {
        if (DownloadingMap == mapId) return false;
        queued.Remove(mapId);
        if (first) queued.Insert(0, mapId);
        else queued.Add(mapId);
        return true;
    }

    /// <summary>The next map in line once no download runs, taken off the line; none while one runs.</summary>
    public int? NextQueued()
    {
        if (DownloadingMap is not null || queued.Count == 0) return null;
        var next = queued[0];
        queued.RemoveAt(0);
        return next;
    }

    public bool IsQueued(int mapId) => queued.Contains(mapId);

    /// <summary>
    /// What the bundle cache says of a map that is not downloading now: held means ready to play (its bar full),
    /// not held forgets an earlier finished download (the module empties the cache for another map) unless the
    /// module still has that map loaded. A failure stays shown until the player retries.
    /// </summary>
    public bool SetCached(int mapId, bool cached)
    {
        if (DownloadingMap == mapId) return false;
        var d = DownloadOf(mapId);
        if (cached && d.State != DownloadState.Downloaded)
        {
            downloads[mapId] = new MapDownload(DownloadState.Downloaded, 1f, "");
            shownProgress[mapId] = 1f;
            return true;
        }
        // the map the module loaded last opens from memory, whatever the cache holds
        if (!cached && d.State == DownloadState.Downloaded && LastDownloadedMap != mapId)
        {
            downloads.Remove(mapId);
            shownProgress.Remove(mapId);
            return true;
        }
        return false;
    }

    /// <summary>The module began the download: it starts from nothing.</summary>
    public void DownloadStarted()
    {
        if (DownloadingMap is { } m) downloads[m] = new MapDownload(DownloadState.Downloading, 0f, "");
    }

    /// <summary>A progress report (percent as text); the map it belongs to, or null when it changed nothing.</summary>
    public int? DownloadProgress(string percent)
    {
        if (DownloadingMap is not { } m || !float.TryParse(percent, NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) return null;
        downloads[m] = new MapDownload(DownloadState.Downloading, Math.Clamp(p / 100f, 0f, 1f), "");
        return m;
    }

    /// <summary>
    /// The download finished; false when none ran (the same download's last progress report sends the completion
    /// again, and the second one changes nothing).
    /// </summary>
    public bool DownloadCompleted()
    {
        if (DownloadingMap is not { } m) return false;
        downloads[m] = new MapDownload(DownloadState.Downloaded, 1f, "");
        LastDownloadedMap = m;
        DownloadingMap = null;
        return true;
    }

    /// <summary>The download failed: the bar stays where it was and the card shows why.</summary>
    public void DownloadFailed(string error)
    {
        if (DownloadingMap is not { } m) return;
        downloads[m] = new MapDownload(DownloadState.Failed, DownloadOf(m).Progress, error);
        DownloadingMap = null;
        if (Opening?.MapId == m) Opening = null;
    }

    /// <summary>What the map's bar shows now.</summary>
    public float ShownProgress(int mapId) => shownProgress.GetValueOrDefault(mapId, DownloadOf(mapId).Progress);

    /// <summary>
    /// Moves every bar toward its real progress by <paramref name="dt"/> seconds; the maps whose bars moved, and for
    /// each whether it just reached the end of a finished download.
    /// </summary>
    public List<(int MapId, bool Finished)> AdvanceBars(float dt)
    {
        var moved = new List<(int, bool)>();
        foreach (var (mapId, d) in downloads)
        {
            var shown = ShownProgress(mapId);
            // A new download or a retry starts from the real value, not from where the last one ended.
            var next = d.Progress < shown ? d.Progress : MathF.Min(d.Progress, shown + BarSpeed * dt);
            if (next == shown && shownProgress.ContainsKey(mapId)) continue;
            shownProgress[mapId] = next;
            moved.Add((mapId, d.State == DownloadState.Downloaded && shown < 1f && next >= 1f));
        }
        return moved;
    }
}
