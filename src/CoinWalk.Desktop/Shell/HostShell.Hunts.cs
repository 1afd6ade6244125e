using System.Globalization;
using System.Text.Json.Nodes;
using CoinWalk.Engine.Hosting;

namespace CoinWalk.Desktop.Shell;

// The treasure hunts: the list, playing one, and answering the clues the module reports.
public sealed partial class HostShell
{
    /// <summary>Seconds from the last answer to the result card: the leave, the move back and the arrival at the start.</summary>
    public const float HuntEndDelay = 8f;

    public void OpenHunts()
    {
        Show(ShellScreen.Hunts);
        if (State.Cards.Count == 0 && !State.LoadingCatalogue) LoadCatalogue();
    }

    /// <summary>Clues of the hunt counted in the wallet (each once, ever).</summary>
    public int SolvedClues(int huntId) => (int)Ledger.CountOnce(ClueKeyPrefix(huntId));

    static string ClueKeyPrefix(int huntId) => "clue:hunt:" + huntId.ToString(CultureInfo.InvariantCulture) + "/";

    public bool DownloadHunt(int huntId)
    {
        if (State.Hunt.Offer(huntId) is not { Map: { } map } hunt || !State.BeginDownload(map.MapId)) return false;
        Send("TreasureHunt_DownloadMap", hunt.MapPath);
        Rebuild();
        return true;
    }

    /// <summary>Gives the module the hunt's clues and opens its map alone or online, downloading it first when needed.</summary>
    public bool PlayHunt(int huntId, bool online)
    {
        if (State.Identity is null || State.Hunt.Offer(huntId) is not { Map: { } map } hunt) return false;
        if (State.DownloadingMap is { } other && other != map.MapId) return false;
        State.StartVisit();
        State.Hunt.Current = hunt;
        State.Hunt.Online = online;
        State.Hunt.Result = null;
        State.Hunt.CloseClue();
        Send("SetModuleMode", online ? "Online" : "Offline");
        // players of one hunt share a room
        SetSharedCoins(false);
        if (online) SendAuth(map.MapId, hunt.Id);
        if (State.LastDownloadedMap != map.MapId && State.DownloadingMap != map.MapId) DownloadHunt(huntId);
        Send("TreasureHunt_SetCluesOnmap", hunt.CluesJson);
        OpenHuntMap(hunt, online);
        return true;
    }

    void OpenHuntMap(HuntOffer hunt, bool online) =>
        Send(online ? "TreasureHunt_OpenMultiplayerMapScene" : "TreasureHunt_OpenMapScene", hunt.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The module reports a clue building reached: its question comes up (the module holds the clue until an answer).</summary>
    void ClueReached(string json)
    {
        if (State.Hunt.Current is not { } hunt)
        {
            logger.LogError("shell: a clue was reached outside a treasure hunt: {Arg}", json);
            return;
        }
        string location;
        try
        {
            location = JsonNode.Parse(json)?["location"]?.ToString() ?? "";
        }
        catch (System.Text.Json.JsonException)
        {
            location = "";
        }
        if (hunt.Clue(location) is not { } clue)
        {
            logger.LogError("shell: the module reports a clue this hunt does not have: {Arg}", json);
            // let the module go on; the clue cannot be answered here
            Send("TreasureHunt_OnErrorSolveClue", "");
            return;
        }
        State.Hunt.OpenClue = clue;
        State.Hunt.Feedback = null;
        if (!holdingForClues)
        {
            holdingForClues = true;
            Engine.Loop.AddHook(FramePhase.Input, HoldStillForClue);
        }
        Rebuild();
    }

    bool holdingForClues;

    // A clue's question holds the avatar: the answer is typed with the keys that walk.
    void HoldStillForClue()
    {
        if (IsDestroyed)
        {
            Engine.Loop.RemoveHook(FramePhase.Input, HoldStillForClue);
            return;
        }
        if (State.Hunt.OpenClue is null) return;
        var input = Engine.Input;
        input.SetAxis("Horizontal", 0f);
        input.SetAxis("Vertical", 0f);
        input.SetAxis(CoinWalk.Engine.Input.GamepadMapping.LookHorizontal, 0f);
        input.SetAxis(CoinWalk.Engine.Input.GamepadMapping.LookVertical, 0f);
        input.Withhold(CoinWalk.Engine.Input.Key.Space);
    }

    /// <summary>Sends the answer to the game server; the module is told the outcome as the host app would tell it.</summary>
    public bool SubmitAnswer(string answer)
    {
        var h = State.Hunt;
        answer = answer.Trim();
        if (h.Current is not { } hunt || h.OpenClue is not { } clue || h.Checking || State.Identity is not { } id) return false;
        if (answer.Length == 0)
        {
            h.Feedback = T("ClueEmpty");
            Rebuild();
            return false;
        }
        h.Checking = true;
        h.Feedback = T("ClueChecking");
        Send("TreasureHunt_SolveClueSent", "");
        Rebuild();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await Backend.SolveClueAsync(id.Token, hunt.Id, clue.Location, answer, cancel.Token).ConfigureAwait(false);
                fromWorkers.Enqueue(() => Answered(hunt, clue, result));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
            {
                fromWorkers.Enqueue(() => AnswerFailed(e.Message));
            }
        });
        return true;
    }

    void Answered(HuntOffer hunt, HuntClue clue, SolveResult result)
    {
        var h = State.Hunt;
        h.Checking = false;
        if (!result.IsSolved)
        {
            Send("TreasureHunt_OnErrorSolveClue", "");
            h.Feedback = T("ClueWrong");
            Rebuild();
            return;
        }
        Send("TreasureHunt_SolveClue", new JsonObject
        {
            ["treasurehunt_id"] = hunt.Id.ToString(CultureInfo.InvariantCulture),
            ["clue_location"] = clue.Location,
        }.ToJsonString());
        try
        {
            Ledger.Record(new LedgerEntry("clue", 1, hunt.Name + " " + clue.Location, ClueKeyPrefix(hunt.Id) + clue.Location));
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            logger.LogError("shell: rewards ledger: {Reason}", e.Message);
        }
        h.CloseClue();
        var solved = Math.Max(result.Solved, SolvedClues(hunt.Id));
        var total = Math.Max(result.Total, hunt.Clues.Count);
        ShowToast(T("ClueSolvedCount", solved, total), 3);
        if (solved >= total && total > 0) EndHunt(solved, total);
        else Rebuild();
    }

    void AnswerFailed(string reason)
    {
        logger.LogError("shell: the answer could not be checked: {Reason}", reason);
        Send("TreasureHunt_OnErrorSolveClue", "");
        State.Hunt.Checking = false;
        State.Hunt.Feedback = T("ClueCheckFailed", reason);
        Rebuild();
    }

    // The last clue: the avatar leaves through the portal and comes back at the start, then the result shows.
    void EndHunt(int solved, int total)
    {
        Send("RepositionPlayer", "");
        Engine.Timers.Delay(HuntEndDelay, () =>
        {
            State.Hunt.Result = (solved, total);
            Rebuild();
        }, this);
    }

    /// <summary>Closes the question; the clue asks again when the player walks in again.</summary>
    public void CloseClue()
    {
        if (State.Hunt.OpenClue is null) return;
        if (State.Hunt.Checking) return;
        State.Hunt.CloseClue();
        Send("TreasureHunt_OnErrorSolveClue", "");
        Rebuild();
    }

    /// <summary>Looks at the hunt's clue cards in the AR view; the question waits for the return.</summary>
    public void OpenClueAr()
    {
        if (State.Hunt.Current is not { } hunt || State.Hunt.Checking) return;
        if (State.Hunt.OpenClue is not null)
        {
            State.Hunt.CloseClue();
            Send("TreasureHunt_OnErrorSolveClue", "");
        }
        Send("TreasureHuntAR_OpenScene", hunt.CluesJson);
        Rebuild();
    }

    /// <summary>Shows the clue card again (its picture came).</summary>
    public void RefreshClue() => Rebuild();

    public void CloseHuntResult()
    {
        State.Hunt.Result = null;
        Rebuild();
    }

    /// <summary>From the AR clue scene back into the hunt's map (the module's own way back leads to the last campaign map).</summary>
    void BackToHunt()
    {
        if (State.Hunt.Current is { } hunt) OpenHuntMap(hunt, State.Hunt.Online);
    }
}
