using System.Numerics;

namespace CoinWalk.Module.Shared;

// The saved player data tree. Field names are the stored JSON keys and their order is the key order:
// never rename or reorder them.

public sealed class PlayerPrefs_PlayerCachedData
{
    public Gameplay gameplay = new();
    public TreasureHunt treasure_hunt = new();
}

public sealed class Gameplay
{
    public List<Map_GamePlay> maps = [];
}

public sealed class Map_GamePlay
{
    public int map_id;
    public string map_assetbundle_link = "";
    public List<Campaign> campaigns = [];
}

public sealed class Campaign
{
    public Vector3 player_position;
    public int campaign_id;
    public string campaign_icon = "";
    public int destroyed_couns_count;
    public List<Coin> coins = [];
}

public sealed class Coin
{
    public int coin_id;
    public Vector3 coin_position;
}

public sealed class TreasureHunt
{
    public List<Map_TreasureHunt> maps = [];
}

public sealed class Map_TreasureHunt
{
    public int map_id;
    public List<SolvedClues> solved_clues = [];
    public Vector3 player_position;
}

public sealed class SolvedClues
{
    public int clue_location;
}
