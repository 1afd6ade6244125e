using System.Globalization;
using System.Numerics;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// The hub between the host and the module: host commands arrive here by name with one text, host events leave
/// through <see cref="CallNativeMethod"/>. Holds the session, the feature flags and the listener lists. One
/// instance for the life of the module; later copies remove themselves.
/// </summary>
public sealed partial class EventManager : Component
{
    public static EventManager? inst;

    // configuration (from the build settings)
    public string versionNumber = "3.2";
    public bool isTestingMode;
    public bool EnableLogging = true;
    public Mode mode = Mode.Offline;
    public Server usedServer = Server.Dev;
    public Player_ID player_Name = Player_ID.Zibo;
    public List<SelectedMapAssetBundle> selectedMapAssets = [];
    public bool StopInstantiatingCoins;
    public bool GoToTreasureHuntAR, GoToTreasureHuntScene;
    public bool DefultSoundState = true, DefultMovementState = true, DefultRunningState;
    public bool showVersionText = true;
    public string AdsListJSON = "", timedracejson = "", TestChatP1 = "", TestChatP2 = "";
    public List<string> urls = [];

    /// <summary>The version label: its text and whether it is shown.</summary>
    public string VersionText = "";
    public bool isVersionTextShown;
    public string PingText = "";

    // state set by commands and by the module
    public SceneType sceneType = SceneType.Gameplay;
    public Language language = Language.Arabic;
    public bool IsDeviceSupportAR;
    public bool hasCameraPermission;
    public bool isCoinARCameraGranted;
    public bool isStroagePermissionGranted;
    public bool isMovementEnabled = true;
    public bool isAutomaticDayTimeSkyBox = true;
    public int maxPlayerEnergyValue = 100;
    public float charachterStepCounter;
    public int server_steps, server_target;
    public bool Tutorialisopen;
    public bool backFromARScene;
    public bool stopTriggeringWithClue;
    public bool RepositionStarted;
    public string webPageUrl = "";
    public string downloadProgress = "";
    public ErrorInfo error = new();
    public string chat_message = "";
    public Vector3 position;

    public static int currentMapId, currentCampaignId, currentTreasureHuntMapId;
    public static string? SelectedGamePlayModeScene;

    public int assetVersion, TreasureHuntAssetVersion;
    public SelectedMapAssetBundle? mapInfo;
    public PlayersOutfits? playersOutfitsRoot;

    // listener lists
    public readonly ListenerList CameraPermissionEvent = new(nameof(CameraPermissionEvent));
    public readonly ListenerList TreasureHuntCameraPermissionEvent = new(nameof(TreasureHuntCameraPermissionEvent));
    public readonly ListenerList GoBackFromScene = new(nameof(GoBackFromScene));
    public readonly ListenerList StoragePermissionEvent = new(nameof(StoragePermissionEvent));
    public readonly ListenerList EnableDisableSounds = new(nameof(EnableDisableSounds));
    public readonly ListenerList EnableDisableMovement = new(nameof(EnableDisableMovement));
    public readonly ListenerList EnableDisableRunningState = new(nameof(EnableDisableRunningState));
    public readonly ListenerList TreasureHuntStartupMethods = new(nameof(TreasureHuntStartupMethods));
    public readonly ListenerList triggerPostProcessFader = new(nameof(triggerPostProcessFader));
    public readonly ListenerList PerformChangeMaterials_Tarvo = new(nameof(PerformChangeMaterials_Tarvo));

    ModuleServices services = null!;
    HostLinkSettings settings = new();
    bool configuredEgyptMapActive;

    internal IPreferenceStore Store => services.Store;
    internal ModuleServices Services => services;

#pragma warning disable IDE1006 // the name the host and the other parts use
    public bool isOnlineMode() => mode == Mode.Online;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        services = Engine.RequireService<ModuleServices>();
        ApplySettings(services.Settings);

        Engine.Time.TargetFrameRate = 60;
        if (inst is null)
        {
            inst = this;
            Engine.Loop.AddHook(FramePhase.Commands, DrainHostCommands);
            Engine.Scenes.SceneLoaded += EndTutorialOnLeaving;
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
        ModuleLog.Current.Enabled = EnableLogging;
        try
        {
            isModuleVersionUpdated();
        }
        catch (Exception e)
        {
            // a version text that is not digits and points stops creation here
            ModuleLog.Error("isModuleVersionUpdated " + e.Message);
            return;
        }
        GameObject.DontDestroyOnLoad = true;
    }

    protected override void Start()
    {
        if (inst != this) return;
        assetVersion = Store.GetInt(Consts.MapAssetVersion);
        TreasureHuntAssetVersion = Store.GetInt(Consts.TreasureHuntMapAssetVersion);

        if (!isTestingMode && services.Activity is null)
            ModuleLog.Error("activityClass no host activity is attached; host events are only logged");

        mapInfo = selectedMapAssets.Find(m => m.isActive);

        VersionText = versionNumber;
        VersionTextHandler(showVersionText ? "True" : "False");

        TreasureHuntCameraPermissionEvent.Add(GoToARTreasureHuntScene);

        LoadSavedOutfits();

        // Built once so their calendar data is loaded before a scene needs it; not kept.
        _ = new GregorianCalendar();
        _ = new PersianCalendar();
        _ = new UmAlQuraCalendar();
        _ = new ThaiBuddhistCalendar();
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        Engine.Loop.RemoveHook(FramePhase.Commands, DrainHostCommands);
        Engine.Scenes.SceneLoaded -= EndTutorialOnLeaving;
    }

    /// <summary>Runs the host commands that have arrived, one at a time, in arrival order.</summary>
    public void DrainHostCommands()
    {
        // Commands queued by a running command wait for the next frame.
        for (var n = services.Commands.Count; n > 0 && services.Commands.TryDequeue(out var c); n--)
            Invoke(c.Name, c.Arg);
    }

    /// <summary>
    /// Runs the host command of that name with its one text. Unknown names are logged and ignored; no failure
    /// escapes.
    /// </summary>
    public void Invoke(string command, string? arg)
    {
        arg ??= "";
        if (command is null || !commands.TryGetValue(command, out var handler))
        {
            ModuleLog.Error("Unknown host command \"" + Printable(command) + "\" ignored");
            return;
        }
        try
        {
            handler(this, arg);
        }
        catch (Exception e)
        {
            ModuleLog.Error(command + " " + e.Message);
        }
    }

    /// <summary>True when the name is a host command or test hook.</summary>
    public static bool IsCommand(string name) => commands.ContainsKey(name);

    public static IEnumerable<string> CommandNames => commands.Keys;

    /// <summary>Sends a host event: logs it, then calls the host's method of that name with the one text.</summary>
    public void CallNativeMethod(string methodName, string parameter)
    {
        // another player's words never reach the log in full
        ModuleLog.Warning("call" + methodName + " ==> parameter" + (methodName == "OnReceivedChatMessage" ? ChatText.ForLog(parameter) : parameter));
        var e = new HostEvent(methodName, parameter, Engine.Time.FrameCount, Engine.Time.Time);
        foreach (var tap in services.EventTaps.ToArray())
        {
            try { tap.CallMethod(e); }
            catch (Exception ex) { ModuleLog.Error("event tap " + ex.Message); }
        }
        if (isTestingMode) return;
        // An in-process host may attach after start-up, so the activity is looked up on every call.
        if (services.Activity is not { } activity) return;
        try
        {
            activity.CallMethod(e);
        }
        catch (Exception ex)
        {
            ModuleLog.Error("CallNativeMethod " + methodName + " " + ex.Message);
        }
    }

    /// <summary>Appends the text and a line break to fileName + ".txt" in the private data directory.</summary>
    public void WriteStringToTextFile(string json, string fileName)
    {
        if (services.Files is not { } files) return;
        var name = fileName + ".txt";
        files.AppendAllText(name, json + "\n");
        ModuleLog.Info(files.FullPath(name));
    }

    /// <summary>Sends the screen's size in pixels as <c>GetScreenResolution</c>.</summary>
    public void GetScreenResolution()
    {
        var screen = Engine.Input.ScreenSize;
        GetScreenResolution((int)screen.X, (int)screen.Y);
    }

    /// <summary>Sends the screen size as <c>GetScreenResolution</c>.</summary>
    public void GetScreenResolution(int width, int height) =>
        CallNativeMethod("GetScreenResolution", HostLinkJson.Serialize(new ScreenWidthManager { width = width, hight = height }));

    void ApplySettings(HostLinkSettings s)
    {
        settings = s;
        versionNumber = s.VersionNumber;
        isTestingMode = s.IsTestingMode;
        EnableLogging = s.EnableLogging;
        mode = s.Mode;
        usedServer = s.UsedServer;
        player_Name = s.PlayerName;
        showVersionText = s.ShowVersionText;
        configuredEgyptMapActive = s.IsEgyptMapActive;
        StopInstantiatingCoins = s.StopInstantiatingCoins;
        urls = [.. s.TestUrls];
        selectedMapAssets = s.TestMaps.ConvertAll(m => m.ToEntry());
        GoToTreasureHuntAR = s.GoToTreasureHuntAR;
        GoToTreasureHuntScene = s.GoToTreasureHuntScene;
        AdsListJSON = s.AdsListJSON;
        timedracejson = s.TimedRaceJson;
        TestChatP1 = s.TestChatP1;
        TestChatP2 = s.TestChatP2;
    }

    void LoadSavedOutfits()
    {
        try
        {
            var text = Store.GetString(Consts.dictinary_avatarOutfit);
            if (!string.IsNullOrEmpty(text)) playersOutfitsRoot = HostLinkJson.Parse<PlayersOutfits>(text);
        }
        catch (Exception e)
        {
            ModuleLog.Error("dictinary_avatarOutfit " + e.Message);
        }
    }

    internal static string Printable(string? text)
    {
        if (text is null) return "";
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        return string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    internal static bool TryParseDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A decimal argument; one that does not parse stops the command. The text is not echoed: it may hold a secret.</summary>
    internal static int ParseDecimal(string text) =>
        TryParseDecimal(text, out var v) ? v : throw new FormatException("the argument (" + text.Length + " characters) is not a decimal number");
}
