using System.Numerics;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// The treasure hunt's clue list, its solve gate and the commands around them.
public sealed partial class EventManager
{
    /// <summary>The clue table of the last parsed list: clue id to clue, in the order the ids first came.</summary>
    public readonly OrderedDictionary<int, TreasureHutList> Dictionary_TreasureHuntList = [];

    /// <summary>The last parsed list held a clue without a place.</summary>
    public bool isLocationHasNullValues;

    /// <summary>The testing teleport's next clue trigger.</summary>
    public int lastPosition;

    /// <summary>The player the testing teleport moves.</summary>
    public Engine.GameObject? player;

    public void TreasureHunt_SetCluesOnmap(string json) => ParseJsonTreasureHuntData(json);

    /// <summary>Reads a clue list (a full root, a bare array or one bare clue) into the clue table, then lets the map mark its clues.</summary>
    public void ParseJsonTreasureHuntData(string json)
    {
        isLocationHasNullValues = false;
        Dictionary_TreasureHuntList.Clear();
        json ??= "";
        if (!json.Contains("treasure_list", StringComparison.Ordinal))
            json = json.Contains('[', StringComparison.Ordinal) ? "{ \"treasure_list\":" + json + "}" : "{ \"treasure_list\":[" + json + "]}";
        var root = HostLinkJson.Parse<TreasureHuntRoot>(json);
        foreach (var entry in root.treasure_list ?? [])
        {
            if (entry is null) continue;
            Dictionary_TreasureHuntList[entry.id] = new TreasureHutList
            {
                id = entry.id,
                is_last = entry.is_last,
                time = entry.time,
                is_current = entry.is_current,
                location = entry.location,
                image = entry.image,
            };
            if (!HasPlace(entry.location)) isLocationHasNullValues = true;
        }
        TreasureHuntStartupMethods.Invoke();
    }

    /// <summary>False for a clue location that is missing, empty or "null" in any case.</summary>
    public static bool HasPlace(string? location) =>
        !string.IsNullOrEmpty(location) && !location.Equals("null", StringComparison.OrdinalIgnoreCase);

    public void TreasureHuntAR_OpenScene(string json)
    {
        ParseJsonTreasureHuntData(json);
        if (isLocationHasNullValues)
        {
            ModuleLog.Error("NullError_TreasureHuntLocation");
            CallNativeMethod("NullError_TreasureHuntLocation", json);
            return;
        }
        if (!IsDeviceSupportAR)
        {
            ModuleLog.Error("Cant Go to AR Scene! Device dose not support AR");
            return;
        }
        if (hasCameraPermission) GoToARTreasureHuntScene();
        else CallNativeMethod("RequestCameraPermission", "clueAR");
    }

    public void TreasureHunt_SolveClue(string json)
    {
        // Everything that can throw sits inside the guard: a bad answer must not leave the gate closed.
        try
        {
            var clue = HostLinkJson.Parse<SaveSolvedClue>(json);
            var id = ParseDecimal(clue.treasurehunt_id ?? "");
            var location = ParseDecimal(clue.clue_location ?? "");
            PlayerPrefsManager.inst?.SetSaveSolvedClue_TreasureHunt_PlayerCachedData(id, location);
        }
        catch (Exception e)
        {
            ModuleLog.Error("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData " + e.Message);
        }
        finally
        {
            stopTriggeringWithClue = false;
        }
    }

    public void PassClue(string clueLocation)
    {
        try
        {
            var location = ParseDecimal(clueLocation);
            PlayerPrefsManager.inst?.SetSaveSolvedClue_TreasureHunt_PlayerCachedData(currentTreasureHuntMapId, location);
        }
        catch (FormatException e)
        {
            // bad input from the host: one line says it all
            ModuleLog.Error("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData " + e.Message);
        }
        catch (Exception e)
        {
            ModuleLog.Error("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData " + e.Message);
            ModuleLog.Error("1 SetSaveSolvedClue_TreasureHunt_PlayerCachedData " + e.StackTrace);
        }
        finally
        {
            stopTriggeringWithClue = false;
        }
    }

    public void TreasureHunt_SolveClueSent() => stopTriggeringWithClue = true;
    public void TreasureHunt_OnErrorSolveClue() => stopTriggeringWithClue = false;

    /// <summary>Testing aid: puts the player beside the next clue trigger of the scene, cycling through them.</summary>
    public void GoToClueLocation_CluesTargetv3()
    {
        if (player is not { IsDestroyed: false }) player = Engine.Scenes.FindWithTag("MainPlayer");
        var clues = Links.ClueTriggerPositions();
        if (player is null || clues.Count == 0) return;
        if (lastPosition >= clues.Count) lastPosition = 0;
        var target = clues[lastPosition] + new Vector3(20, 0, 20);
        target.Y = 2;
        player.Transform.Position = target;
        Engine.Tweens.Move(player.Transform, target, 1f).SetOwner(this);
        lastPosition = lastPosition + 1 >= clues.Count ? 0 : lastPosition + 1;
    }

    public void RepositionPlayer() => Links.RepositionPlayer(this);
}
