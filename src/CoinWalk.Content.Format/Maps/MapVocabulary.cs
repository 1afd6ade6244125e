namespace CoinWalk.Content.Format.Maps;

/// <summary>Tags the module's logic looks for on map objects.</summary>
public static class MapTags
{
    public const string Untagged = "Untagged";
    public const string Environment = "Environment1";
    public const string BillboardZone = "BillboardCutSCene";
    public const string MiniMapGround = "MiniMapSpriteGround";
    public const string MiniMapIcon = "MiniMapIcon";
    /// <summary>Poles and posts the follow camera does not dodge.</summary>
    public const string Column = "column";
}

/// <summary>Layer numbers used by map content.</summary>
public static class MapLayers
{
    public const int Default = 0;
    public const int Ground = 9;
    public const int Buildings = 10;
    /// <summary>Seen only by the minimap camera.</summary>
    public const int MiniMap = 11;
    public const int Triggers = 12;
}

/// <summary>Component type names that map templates use; the module registers the types behind them.</summary>
public static class MapComponents
{
    public const string CollectablesPositions = "CollectablesPositions";
    public const string AvilablePositionsForPlayers = "AvilablePositionsForPlayers";
    public const string LightTexture = "LightTexture";
    public const string BillboardObjectController = "GamePlay_BillboardObjectController";
    public const string BillboardHolderPositions = "BillboardHolderPositions";
    public const string CutSceneBillboars = "CutSceneBillboars";
    public const string BuildingID = "BuildingID";
    public const string TreasureHuntMapController = "TreasureHuntMapController";
    public const string GenerateTreasureHuntClueObject = "GenerateTreasureHuntClueObject";
    public const string TreasureHuntContentFiller = "TreasureHunt_ContentFiller";
    public const string WayPoints = "WayPoints";
    public const string NpcSpawner = "NPC_Spawner";
    public const string TrafficSpawner = "SpawnerCharacter_onTraficSystem";
    public const string CharacterNavigationController = "CharacterNavigationController";
    public const string WaypointNavigator = "WaypointNavigator";
    public const string WayPointNavigator = "WayPointNavigator";
    public const string QuiloBotAssistantController = "QuiloBotAssistantController";
    public const string MiniMapSpriteColor = "MiniMapSpriteColor";
    public const string CustomPlayerAndCoinsLoader = "CustomPlayerAndCoinsLoader";
}
