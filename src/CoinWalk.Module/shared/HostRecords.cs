using CoinWalk.Content.Format.Records;

namespace CoinWalk.Module.Shared;

/// <summary>Session record of <c>AuthData</c>; every field is a JSON text.</summary>
public sealed class AuthJSON
{
    public string token = "";
    public string room = "";
    public string instance = "";
    public string map_id = "";
    public string type = "";
    public string game_id = "";
    public string base_url_type = "";
}

/// <summary>Argument of <c>TreasureHunt_OnClueSolved</c>: the clue reached, its place as decimal text.</summary>
public sealed class ClueSolvedJSON
{
    public int id;
    public string location = "";
}

/// <summary>Argument of <c>TreasureHunt_SolveClue</c>: both ids are decimal texts.</summary>
public sealed class SaveSolvedClue
{
    public string treasurehunt_id = "";
    public string clue_location = "";
}

/// <summary>Last download error, sent as <c>OnError</c>.</summary>
public sealed class ErrorInfo
{
    public string errorType = "";
    public string errorInfo = "";
}

/// <summary>Parameter of <c>GetScreenResolution</c>.</summary>
public sealed class ScreenWidthManager
{
    public int width;
    public int hight;
}

/// <summary>A test map of testing mode.</summary>
public sealed class SelectedMapAssetBundle
{
    public Maps selectedMap;
    public bool isActive;
    public bool isTreasureHuntMap;
    public string url = "";
    public string campainInfo_json = "";
    public string TreasurehuntMapID = "1";
}

/// <summary>Saved outfits of all avatars (<c>dictinary_avatarOutfit</c>).</summary>
public sealed class PlayersOutfits
{
    public List<SinglePlayerOutfit> root = [];
}

public sealed class SinglePlayerOutfit
{
    public string playerName = "";
    public List<Option> outfitList = [];
}

/// <summary>Step report sent as <c>PlayerSetpsCounter</c>.</summary>
public sealed class StepCounter_DataHolder
{
    public string steps = "";
    public string source = "";
}

/// <summary>Minimap button margins (<c>MiniMapMargin</c>).</summary>
public sealed class MiniMapMarginJSON
{
    public float marginX;
    public float marginY;
    public float iconWidth;
    public float iconHight;
}

/// <summary>Step target from the host (<c>SetPlayerServerSteps</c>).</summary>
public sealed class PlayerSetpsCounterJSON
{
    public int steps;
    public int target;
}
