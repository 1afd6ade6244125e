/*
 * Carries out the host's commands on the hub. The table pairs a command's text with a call on an
 * EventManager instance; the handlers keep values in the Store or in fields, raise events for
 * listeners, or hand the work to other features through Links. Where a value is both kept and
 * announced, it is kept first, because those told may read it back at once. The timed-race
 * commands share StoreTimedRace, which checks a race and writes the two Store keys that the race
 * scene reads when it starts.
 */
using System.Globalization;
using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Host commands of the hub itself and the intake of feature commands. Features built elsewhere are reached
// through their instances; while those do not exist the command does what it does without them.
public sealed partial class EventManager
{
    /// <summary>
    /// Keys match by exact case and are the host's spelling, odd forms included, so renaming one
    /// stops that command from being found. The hub is passed into the call, which lets one static
    /// table serve whichever instance is current. An underscore marks a command whose text is
    /// ignored. A key entered twice would not fail: with this initializer form the later entry
    /// silently replaces the earlier.
    /// </summary>
    static readonly Dictionary<string, Action<EventManager, string>> commands = new(StringComparer.Ordinal)
    {
        // session
        ["AuthData"] = (m, a) => m.AuthData(a),
        ["SetEgyptMapStatus"] = (m, a) => m.SetEgyptMapStatus(a),
        // maps and scenes
        ["Gameplay_DownloadMap"] = (m, a) => m.Gameplay_DownloadMap(a),
        ["Gameplay_OpenScene"] = (m, a) => m.Gameplay_OpenScene(a),
        ["Gameplay_OpenMultiplayerScene"] = (m, a) => m.Gameplay_OpenMultiplayerScene(a),
        ["Multiplayer_OpenMapScene"] = (m, a) => m.Multiplayer_OpenMapScene(a),
        ["TreasureHunt_DownloadMap"] = (m, a) => m.TreasureHunt_DownloadMap(a),
        ["TreasureHunt_OpenMapScene"] = (m, a) => m.TreasureHunt_OpenMapScene(a),
        ["TreasureHunt_OpenMultiplayerMapScene"] = (m, a) => m.TreasureHunt_OpenMultiplayerMapScene(a),
        ["GetDownloadMapProgress"] = (m, _) => m.GetDownloadMapProgress(),
        ["IncreaseMapAssetVersion"] = (m, _) => m.IncreaseMapAssetVersion(),
        ["IncreaseTreasureHuntMapAssetVersion"] = (m, _) => m.IncreaseTreasureHuntMapAssetVersion(),
        ["UnloadMap"] = (m, _) => m.UnloadMap(),
        ["ClearCache"] = (m, _) => m.ClearCache(),
        ["ClearCache_assetBundle"] = (m, _) => m.ClearCache_assetBundle(),
        ["GamePlay_GoBackToParkScene"] = (m, _) => m.GamePlay_GoBackToParkScene(),
        ["GamePlay_GoBackToMapScene"] = (m, _) => m.GamePlay_GoBackToMapScene(),
        ["GoToHomeScene"] = (m, _) => m.GoToHomeScene(),
        ["OpenEditAvatarScene"] = (m, _) => m.OpenEditAvatarScene(),
        ["StartTutorialScene"] = (m, _) => m.StartTutorialScene(),
        ["OpenARCoinScene"] = (m, _) => m.OpenARCoinScene(),
        ["OpenARBillboardScene"] = (m, _) => m.OpenARBillboardScene(),
        ["GoToNotSupportedARScene"] = (m, a) => m.GoToNotSupportedARScene(a),
        ["GoToARTreasureHuntScene"] = (m, _) => m.GoToARTreasureHuntScene(),
        ["TreasureHuntAR_OpenScene"] = (m, a) => m.TreasureHuntAR_OpenScene(a),
        // lifecycle
        ["OnPause"] = (m, _) => m.OnPause(),
        ["OnQuit"] = (m, _) => m.OnQuit(),
        ["OnResume"] = (m, _) => m.OnResume(),
        ["OnGameDestroyed"] = (m, _) => m.OnGameDestroyed(),
        ["ClearCashedData"] = (m, _) => m.ClearCashedData(),
        ["SaveCachedPreferanceData"] = (m, _) => m.SaveCachedPreferanceData(),
        ["InstantiateSavedData"] = (m, _) => m.InstantiateSavedData(),
        // flags and permissions
        ["SetLanguage"] = (m, a) => m.SetLanguage(a),
        ["EnableDebugMood"] = (m, a) => m.EnableDebugMood(a),
        ["VersionTextHandler"] = (m, a) => m.VersionTextHandler(a),
        ["IsARSupported"] = (m, a) => m.IsARSupported(a),
        ["RecivedCameraPermission"] = (m, a) => m.RecivedCameraPermission(a),
        ["GetThePermissionSccessfully"] = (m, _) => m.GetThePermissionSccessfully(),
        ["SetStoragePermission"] = (m, a) => m.SetStoragePermission(a),
        ["InGameSoundsState"] = (m, a) => m.InGameSoundsState(a),
        ["InGameMovementState"] = (m, a) => m.InGameMovementState(a),
        ["MovementState"] = (m, a) => m.MovementState(a),
        ["InGameRunningState"] = (m, a) => m.InGameRunningState(a),
        ["InGameRunningState2"] = (m, _) => m.InGameRunningState2(),
        ["SetAutoGameplaySky"] = (m, a) => m.SetAutoGameplaySky(a),
        ["MiniMapMargin"] = (m, a) => m.MiniMapMargin(a),
        ["CloseMiniMapEvent_Native"] = (m, _) => m.CloseMiniMapEvent_Native(),
        ["EnableSixSenses"] = (m, _) => m.EnableSixSenses(),
        ["DisableSixSenses"] = (m, _) => m.DisableSixSenses(),
        ["Gameplay_SetCharacter"] = (m, a) => m.Gameplay_SetCharacter(a),
        ["ChangeAvatarInHomeScene"] = (m, a) => m.ChangeAvatarInHomeScene(a),
        ["SetPlayerEnergy"] = (m, a) => m.SetPlayerEnergy(a),
        ["SetPlayerServerSteps"] = (m, a) => m.SetPlayerServerSteps(a),
        ["OnJumpButtonClicked"] = (m, _) => m.OnJumpButtonClicked(),
        ["DisableMovementAnimation"] = (m, _) => m.DisableMovementAnimation(),
        ["RepositionPlayer"] = (m, _) => m.RepositionPlayer(),
        ["ReassignLocalPlayer"] = (m, _) => m.ReassignLocalPlayer(),
        ["StartSelfieAnimation"] = (m, _) => m.StartSelfieAnimation(),
        ["RegenerateCoins"] = (m, a) => m.RegenerateCoins(a),
        ["DestroyAllCoins"] = (m, _) => m.DestroyAllCoins(),
        ["GamePlay_NumberOfCatches"] = (m, a) => m.GamePlay_NumberOfCatches(a),
        ["BillboardAds_onAdsRecivedEvent"] = (m, a) => m.BillboardAds_onAdsRecivedEvent(a),
        ["TimedRaceAR_OpenScene"] = (m, a) => m.TimedRaceAR_OpenScene(a),
        ["TimedRaceAR_SetObject"] = (m, a) => m.TimedRaceAR_SetObject(a),
        ["TreasureHunt_SetCluesOnmap"] = (m, a) => m.TreasureHunt_SetCluesOnmap(a),
        ["TreasureHunt_SolveClue"] = (m, a) => m.TreasureHunt_SolveClue(a),
        ["PassClue"] = (m, a) => m.PassClue(a),
        ["TreasureHunt_SolveClueSent"] = (m, _) => m.TreasureHunt_SolveClueSent(),
        ["TreasureHunt_OnErrorSolveClue"] = (m, _) => m.TreasureHunt_OnErrorSolveClue(),
        ["GoToClueLocation_CluesTargetv3"] = (m, _) => m.GoToClueLocation_CluesTargetv3(),
        ["SendChatMessage"] = (m, a) => m.SendChatMessage(a),
        ["SendEmojiImage"] = (m, a) => m.SendEmojiImage(a),
        ["isSocketAlive"] = (m, _) => m.isSocketAlive(),
        ["SocketStatus"] = (m, a) => m.SocketStatus(a),
        ["SetBotWebPage"] = (m, a) => m.SetBotWebPage(a),
        ["AvatarScene_ClothingJson"] = (m, a) => m.AvatarScene_ClothingJson(a),
        ["AvatarScene_AvatarJson"] = (m, a) => m.AvatarScene_AvatarJson(a),
        ["AvatarScene_SetAvatar"] = (m, a) => m.AvatarScene_SetAvatar(a),
        ["AvatarScene_EditItems"] = (m, a) => m.AvatarScene_EditItems(a),
        ["ChangeInventoryData"] = (m, _) => m.ChangeInventoryData(),
        ["SetModuleMode"] = (m, a) => m.SetModuleMode(a),
        // test hooks
        ["TestSetPlayerHomeScene"] = (m, _) => m.TestSetPlayerHomeScene(),
        ["ChangeTestReduceDistance"] = (m, a) => m.ChangeTestReduceDistance(a),
        ["TESTSendChatMessageTEST"] = (m, a) => m.TESTSendChatMessageTEST(a),
        ["GOTO_TimedRaceAR_OpenSceneTEST"] = (m, _) => m.GOTO_TimedRaceAR_OpenSceneTEST(),
        ["DistanceTestingByTesting"] = (m, _) => m.DistanceTestingByTesting(),
        ["GoToMapSceneTest"] = (m, _) => m.GoToMapSceneTest(),
    };

    public void SetLanguage(string code)
    {
        // The code is stored as received, while the field knows two languages: "ar" in any case is
        // Arabic and everything else is English, so "fr" is stored as "fr" but acts as English.
        // The race's status line compares the stored code in the same way, so keep the two in
        // step.
        Store.SetString(Consts.Language, code);
        language = string.Equals(code, "Ar", StringComparison.OrdinalIgnoreCase) ? Language.Arabic : Language.English;
    }

    public void EnableDebugMood(string word) => ModuleLog.Current.Enabled = Consts.IsTrue(word);

    public void VersionTextHandler(string word)
    {
        isVersionTextShown = Consts.IsTrue(word);
        // Switching on resets the text to the version number; switching off leaves the text and
        // only hides the label.
        if (isVersionTextShown) VersionText = versionNumber;
        ApplyVersionLabel();
    }

    /// <summary>The label the open scene shows the version on (the park scene's "Version" label).</summary>
    public CoinWalk.Engine.UI.UiElement? versionLabel;

    /// <summary>
    /// Called when a scene has looked for its label; null means it has none and drops the previous
    /// one. Applying at once lets a newly opened scene show the state set by an earlier
    /// VersionTextHandler command.
    /// </summary>
    public void BindVersionLabel(CoinWalk.Engine.UI.UiElement? label)
    {
        versionLabel = label;
        ApplyVersionLabel();
    }

    void ApplyVersionLabel()
    {
        if (versionLabel is null) return;
        versionLabel.Visible = isVersionTextShown;
        // Visibility works on whatever element was bound, but text can be written only to a Label;
        // another kind of element is just shown or hidden.
        if (isVersionTextShown && versionLabel is CoinWalk.Engine.UI.Label text) text.Text = VersionText;
    }

    public void IsARSupported(string word) => IsDeviceSupportAR = Consts.IsTrue(word);

    public void RecivedCameraPermission(string word)
    {
        // Stored in lower case, so "True" from the host becomes "true", the same form
        // GetThePermissionSccessfully writes. This command only records the answer; starting what
        // waited for the camera is left to that other command.
        Store.SetString(Consts.IsARPermitionEnabled, word.ToLowerInvariant());
        hasCameraPermission = Consts.IsTrue(word);
    }

    /// <summary>The host reports that the user granted the camera: run what was waiting for it.</summary>
    public void GetThePermissionSccessfully()
    {
        Store.SetString(Consts.IsARPermitionEnabled, "true");
        // One waiting party is served per grant, in this order: the treasure hunt when its scene
        // is open, then a pending AR coin scene, then the general camera listeners.
        if (sceneType == SceneType.TreasureHuntGameplay)
        {
            TreasureHuntCameraPermissionEvent.InvokeOnce();
        }
        else if (isCoinARCameraGranted)
        {
            // Cleared before the scene opens, so a second grant does not open the coin scene again
            // but goes to the general listeners.
            isCoinARCameraGranted = false;
            OpenARCoinScene();
        }
        else
        {
            CameraPermissionEvent.InvokeOnce();
        }
    }

    public void SetStoragePermission(string word)
    {
        // A refusal drops the waiting listeners; otherwise a grant given later for another purpose
        // would also run the action that had been refused.
        if (Consts.IsTrue(word)) StoragePermissionEvent.InvokeOnce();
        else StoragePermissionEvent.RemoveAllListeners();
    }

    public void InGameSoundsState(string word)
    {
        // Must be stored before anyone is told, because the listeners read the flag from the
        // Store. A true result from CheckInGameSound means the change is dealt with, and the event
        // is not raised.
        Store.SetString(Consts.isSoundsEnabled, word.ToLowerInvariant());
        if (Links.CheckInGameSound()) return;
        // no sound manager in this scene: the sound players listening re-read the flag
        EnableDisableSounds.Invoke();
    }

    public void InGameMovementState(string word)
    {
        // Here a true word allows movement, and the flag lives in a field, not in the Store.
        isMovementEnabled = Consts.IsTrue(word);
        EnableDisableMovement.Invoke();
    }

    public void MovementState(string word)
    {
        // The sense is the reverse of InGameMovementState: a true word stops movement. The
        // isMovementEnabled field is left alone, though both commands raise the same event.
        Links.SetMovementStopped(Consts.IsTrue(word));
        EnableDisableMovement.Invoke();
    }

    public void InGameRunningState(string word)
    {
        // Written before the event, so a listener that reads the Store sees the new state.
        Store.SetString(Consts.isRunningEnabled, word.ToLowerInvariant());
        EnableDisableRunningState.Invoke();
    }

    public void InGameRunningState2()
    {
        // Takes no new value from the host: it rewrites the stored one as exactly "true" or
        // "false" and announces it again, so listeners can re-apply the current state.
        var value = Consts.IsTrue(Store.GetString(Consts.isRunningEnabled)) ? "true" : "false";
        Store.SetString(Consts.isRunningEnabled, value);
        ModuleLog.Info("InGameRunningState2 " + value);
        EnableDisableRunningState.Invoke();
    }

    public void SetAutoGameplaySky(string word)
    {
        isAutomaticDayTimeSkyBox = Consts.IsTrue(word);
        // A failure to change the sky is logged and goes no further; the flag set above keeps its
        // new value.
        try { Links.ChangeSkyboxEnvironment(); }
        catch (Exception e) { ModuleLog.Error("ChangeSkyboxEnvironment " + e.Message); }
    }

    public void MiniMapMargin(string json)
    {
        // Stored even when no UI manager is alive, so the margin is not lost if the command comes
        // before the map's interface exists.
        Store.SetString(Consts.MiniMapMargin, json);
        if (UI_Manager.inst is not { IsDestroyed: false } ui) return;
        var text = Store.GetString(Consts.MiniMapMargin);
        // An empty stored text falls back to the default margin. Text that cannot be parsed is
        // logged and leaves the margin unapplied, yet it remains in the Store.
        try { ui.ChangeMiniMapYMargin(HostLinkJson.Parse<MiniMapMarginJSON>(string.IsNullOrEmpty(text) ? Consts.DefaultMiniMapMargin : text)); }
        catch (Exception e) { ModuleLog.Error("MiniMapMargin " + e.Message); }
    }

    public void CloseMiniMapEvent_Native() => Links.CloseMiniMap();
    /// <summary>
    /// In this code the six senses are the pointers to coins: one command shows them, the other
    /// hides them.
    /// </summary>
    public void EnableSixSenses() => Links.ShowCoinPointers(true);
    public void DisableSixSenses() => Links.ShowCoinPointers(false);

    public void Gameplay_SetCharacter(string characterName)
    {
        // The checked name, not the host's text, is both stored and passed on. The store is
        // written in either mode; only the feature told about it differs between online and
        // offline play.
        var name = Consts.CheckAvatarNames(characterName);
        Store.SetString(Consts.GamePlay_CharachterName, name);
        if (isOnlineMode()) Links.ChangeOnlineAvatar(name);
        else Links.SetPlayerName(name);
    }

    public void SetPlayerServerSteps(string json)
    {
        // Parsing finishes before either field is touched, so JSON that cannot be parsed leaves
        // steps and target as they were. The exception is not caught here and reaches the caller.
        var s = HostLinkJson.Parse<PlayerSetpsCounterJSON>(json);
        server_steps = s.steps;
        server_target = s.target;
    }

    public void StartSelfieAnimation() => Links.StartSelfie();

    public void RegenerateCoins(string count)
    {
        // Parsed before anything is destroyed, so a bad count leaves the coins as they are; only a number is echoed.
        var n = ParseDecimal(count);
        ModuleLog.Info("******* RegenerateCoins ***** " + n.ToString(CultureInfo.InvariantCulture));
        // The order matters: destroying after the regeneration would take the new coins away with
        // the old ones.
        DestroyAllCoins();
        Links.RegenerateCoins(n);
    }

    public void DestroyAllCoins()
    {
        ModuleLog.Info("******* DestroyAllCoins ***** ");
        Links.DestroyAllCoins();
    }

    /// <summary>Updates the stored catch target and its rise.</summary>
    public void GamePlay_NumberOfCatches(string _)
    {
        // While coin creation is stopped the command changes nothing, and the first-time mark
        // below stays unset too.
        if (StopInstantiatingCoins) return;
        // The target is fixed whatever the host sends.
        const int target = 100;
        // An empty mark means no target has been set up yet, so the first command stores the
        // target with a rise of 0. The mark is any non-empty text; its value "false" is not
        // examined here.
        if (string.IsNullOrEmpty(Store.GetString(Consts.FistTime)))
        {
            Store.SetString(Consts.FistTime, "false");
            Store.SetInt(Consts.GamePlay_NumberOfCatches, target);
            Store.SetInt(Consts.GamePlay_EditedNumberOfCatches, 0);
            return;
        }
        // Read before it is overwritten below, since the rise is the distance from the old target:
        // 60 gives a rise of 40, while 100 or 120 gives 0. The stored target is also the number of
        // coins GenerateCollectablesManager makes, and its top-up takes 70 percent of it.
        var old = Store.GetInt(Consts.GamePlay_NumberOfCatches);
        Store.SetInt(Consts.GamePlay_EditedNumberOfCatches, old < target ? target - old : 0);
        Store.SetInt(Consts.GamePlay_NumberOfCatches, target);
    }

    public void TimedRaceAR_OpenScene(string json)
    {
        if (!IsDeviceSupportAR)
        {
            // Without AR no race is opened and the JSON is not read: the host gets its finish
            // event at once, with a random count from 5 to 19, as the upper bound is exclusive.
            CallNativeMethod("TimedRase_onFinishEvent", Engine.Random.Range(5, 20).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // The race has to be in the Store before its scene opens, because the scene reads kind and
        // number in its Start. A refused race leaves the player where they are.
        if (!StoreTimedRace("TimedRaceAR_OpenScene", json, defaultReward: true)) return;
        OpenTimedRaceScene();
    }

    /// <summary>
    /// Prepares a race without opening it. The result is dropped, so a refusal shows only in the
    /// log and the previously stored race stays in force.
    /// </summary>
    public void TimedRaceAR_SetObject(string json) => StoreTimedRace("TimedRaceAR_SetObject", json, defaultReward: true);

    /// <summary>The host's own chat line, passed to the room as it is.</summary>
    public void SendChatMessage(string text)
    {
        chat_message = text;
        // The line itself stays out of the log: it is the player's words and may carry anything.
        ModuleLog.Info("SendChatMessage (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)");
        Links.SendChat(text);
    }

    /// <summary>
    /// A null address is passed on as empty text.
    /// </summary>
    public void SendEmojiImage(string address) => Links.SendEmojiImage(address ?? "");

    /// <summary>
    /// Position of the next address in the testing list; it moves on with every SetBotWebPage
    /// command in testing mode.
    /// </summary>
    int nextTestUrl;

    public void SetBotWebPage(string address)
    {
        if (isTestingMode && urls.Count > 0)
        {
            // In testing mode the host's address is replaced by the list's next one, going round:
            // three addresses are used as 0, 1, 2, 0. The remainder is taken on reading as well,
            // so a list that has become shorter cannot be overrun: position 4 in a list of 3 reads
            // entry 1.
            address = urls[nextTestUrl % urls.Count];
            nextTestUrl = (nextTestUrl + 1) % urls.Count;
        }
        // only a picture address is kept and logged: any other text could carry anything, the session token included
        if (!WebLinks.IsWebLink(address) || address.Length > 2048)
        {
            ModuleLog.Error("SetBotWebPage: not a picture address (" + (address?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)");
            return;
        }
        // The address is kept and downloaded whole; just the log line goes through WithoutToken,
        // so the session token must not be logged from webPageUrl directly.
        webPageUrl = address;
        ModuleLog.Info("SetBotWebPage " + WithoutToken(address, sessionToken));
        Links.DownloadBotWebPage(address);
    }

    /// <summary>Echoes the text to the host unchanged, JSON or not.</summary>
    public void SocketStatus(string text)
    {
        ModuleLog.Info("******************* SocketStatus " + text);
        CallNativeMethod("SocketStatus", text);
    }

    /// <summary>
    /// This and the next command only store the JSON, unparsed, so malformed text is not noticed
    /// here. They do not reload the wardrobe, unlike AvatarScene_SetAvatar.
    /// </summary>
    public void AvatarScene_ClothingJson(string json) => Store.SetString(Consts.EditAvatar_ClothingJson, json);
    public void AvatarScene_AvatarJson(string json) => Store.SetString(Consts.EditAvatar_AvatarJson, json);

    public void AvatarScene_SetAvatar(string avatarName)
    {
        // Empty or null selects "Quilo". The name is stored before the reload, so a wardrobe that
        // reads it back gets the new one.
        Store.SetString(Consts.EditAvatar_SetAvatar, string.IsNullOrEmpty(avatarName) ? "Quilo" : avatarName);
        Links.ReloadWardrobe();
    }

    public void AvatarScene_EditItems(string json) => Links.EditWardrobeItems(json);
    public void ChangeInventoryData() => Links.ReloadWardrobe();

    // test hooks: no host sends them; they drive features by hand in testing mode

    public void TestSetPlayerHomeScene() => HomeSceneManager.inst?.TestSetPlayerHomeScene();

    public void ChangeTestReduceDistance(string metres) => Links.SetTestingReduceBy(ParseDecimal(metres));

    public void TESTSendChatMessageTEST(string text)
    {
        ModuleLog.Info("TESTSendChatMessageTEST ");
        // Unlike SendChatMessage, which sends the text as it is, this wraps it between two fixed
        // parts; chat_message holds the complete line as sent.
        var line = TestChatP1 + text + TestChatP2;
        chat_message = line;
        Links.SendChat(line);
    }

    /// <summary>Shows the multiplayer avatar's walked distance on the test label.</summary>
    public void DistanceTestingByTesting()
    {
        // With no distance to report the label keeps its previous text. Otherwise the metres get
        // two decimals and a point in any locale, so 12.3 reads 12.30.
        if (Links.WalkedDistance() is { } metres) SetTestText(metres.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>The test label's text: testing mode's readouts (energy, distance), apart from the version label.</summary>
    public string TestText = "";

    /// <summary>The label the open scene shows <see cref="TestText"/> on, when it has one.</summary>
    public CoinWalk.Engine.UI.UiElement? testLabel;

    public void BindTestLabel(CoinWalk.Engine.UI.UiElement? label)
    {
        testLabel = label;
        // Setting the held text again brings a label bound late up to date, with its visibility.
        // With null, the text is simply kept for the next label.
        SetTestText(TestText);
    }

    public void SetTestText(string text)
    {
        // Kept before the label is checked, so text set in a scene without a label is not lost.
        TestText = text;
        if (testLabel is not CoinWalk.Engine.UI.Label label) return;
        label.Text = text;
        // Outside testing mode the label is filled but hidden, and an empty text hides it in
        // testing mode as well.
        label.Visible = isTestingMode && text.Length > 0;
    }

    public void GOTO_TimedRaceAR_OpenSceneTEST()
    {
        if (!IsDeviceSupportAR)
        {
            // Takes the ordinary command's path for devices without AR, so the host gets the same
            // immediate finish event.
            TimedRaceAR_OpenScene(timedracejson);
            return;
        }
        // Passing false keeps a reward of 0 as 0, a race without objects, where the host's own
        // commands would turn it into 10.
        if (!StoreTimedRace("GOTO_TimedRaceAR_OpenSceneTEST", timedracejson, defaultReward: false)) return;
        OpenTimedRaceScene();
    }

    /// <summary>The most objects one race places: the play area has 256 grid points, and each object is a tick.</summary>
    public const int MaxTimedRaceObjects = 100;

    /// <summary>The scene the race was opened from; where it goes back to when that was not a map.</summary>
    public string timedRaceOpenedFrom = "";

    /// <summary>
    /// Where the race goes when its time is up: the map scene the player came from, or the park or home scene when
    /// the race was opened there (a race from the park would otherwise open a map nobody chose).
    /// </summary>
    public string? TimedRaceReturnScene() =>
        timedRaceOpenedFrom is Consts.EventHandlerScene or Consts.HomeScene ? timedRaceOpenedFrom : SelectedGamePlayModeScene;

    void OpenTimedRaceScene()
    {
        // Must be read before OpenScene, while the starting scene is still the active one;
        // TimedRaceReturnScene later decides from this name where the player goes back to.
        timedRaceOpenedFrom = Engine.Scenes.ActiveSceneName;
        OpenScene(Consts.ARTimedRaceScene);
    }

    // A race that cannot be run is refused whole: nothing stored, no scene opened.
    bool StoreTimedRace(string command, string json, bool defaultReward)
    {
        TimedRaceJSON race;
        try
        {
            // Only the failures named in the filter below count as a bad race, which is logged and
            // refused; any other exception passes through to the caller.
            race = HostLinkJson.Parse<TimedRaceJSON>(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            ModuleLog.Error(command + " the race is not a TimedRaceJSON object: " + e.Message);
            return false;
        }
        // The reward is the number of objects to place. With the default allowed, 0 becomes 10;
        // any other number is taken as it is.
        var reward = defaultReward && race.reward == 0 ? 10 : race.reward;
        // Both ends are allowed: 0 and 100 pass, -1 and 101 are refused. The bound also limits the
        // countdown, which runs one second for each object.
        if (reward < 0 || reward > MaxTimedRaceObjects)
        {
            ModuleLog.Error(command + " reward " + reward.ToString(CultureInfo.InvariantCulture) + " is outside 0 to "
                + MaxTimedRaceObjects.ToString(CultureInfo.InvariantCulture) + "; the race is refused");
            return false;
        }
        // A missing type becomes empty text, for which the race scene keeps the kind preset on its
        // component; that is why the warning below leaves it out.
        var kind = race.modelType ?? "";
        // anything but "Coin" races smileys; said once so a misspelt coin race is easy to find
        if (kind.Length > 0 && !string.Equals(kind, Consts.Coin, StringComparison.OrdinalIgnoreCase))
            ModuleLog.Warning(command + " modelType \"" + Printable(kind) + "\" is not Coin: the race uses smileys");
        // Written only after every check has passed, so a refused race cannot leave half of itself
        // behind. The kind is stored even when empty, which wipes the kind of the race before it.
        Store.SetString(Consts.ArTimedRaceCreatedObject, kind);
        Store.SetInt(Consts.ArTimedRace_NumberOfObjectToCreate, reward);
        return true;
    }
}
