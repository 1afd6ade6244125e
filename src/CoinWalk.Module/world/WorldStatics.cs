using CoinWalk.Module.Collectables;

namespace CoinWalk.Module.World;

/// <summary>Forgets the single instances of the map world (a new engine in the same process starts clean).</summary>
public static class WorldStatics
{
    public static void Reset()
    {
        PlayerController.ResetStatics();
        SpawnCharacterManager.inst = null;
        CameraRotation.instance = null;
        Paning.inst = null;
        Paning.stopPanning = false;
        FollowCamera.isStillJump = false;
        CollectablesPositions.inst = null;
        GenerateCollectablesManager.inst = null;
        CheckCollectablesCount.Instance = null;
        SlowRunIndecator.Instance = null;
        CustomPlayerAndCoinsLoader.ResetStatics();
    }
}
