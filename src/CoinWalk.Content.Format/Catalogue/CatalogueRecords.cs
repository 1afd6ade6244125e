using CoinWalk.Content.Format.Records;

namespace CoinWalk.Content.Format.Catalogue;

// Records of the catalogue. Field names are the JSON keys the host and the module exchange,
// letter for letter; keep their order.

/// <summary>A catalogue entry of a map: the host record plus what a map list shows.</summary>
public sealed class CatalogueMap
{
    public string theme = "";
    public string kind = "campaign";
    public string display_name = "";
    public string thumbnail = "";
    public long bundle_bytes;
    public GameplayJSON gameplay = new();
}

/// <summary>A treasure hunt: its map bundle and the clue list the host sends with it.</summary>
public sealed class CatalogueTreasureHunt
{
    public int id;
    public string name = "";
    public string map_name = "";
    public string map_path = "";
    public TreasureHuntRoot clues = new();
    /// <summary>The question of each clue, by clue location; the answers stay with the server (<see cref="HuntAnswerBook"/>).</summary>
    public List<CatalogueClueQuestion> questions = [];
}

public sealed class CatalogueClueQuestion
{
    public string location = "";
    public string question = "";
    public string question_ar = "";
}

public sealed class TreasureHuntRoot
{
    public List<TreasureHutList> treasure_list = [];
}

public sealed class TreasureHutList
{
    public int id;
    public bool is_last;
    public string time = "";
    public bool is_current;
    public string location = "";
    public TreasureHuntImage image = new();
}

public sealed class TreasureHuntImage
{
    public int id;
    public string cdnPath = "";
}
