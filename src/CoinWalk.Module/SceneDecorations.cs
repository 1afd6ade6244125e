using CoinWalk.Engine;

namespace CoinWalk.Module;

/// <summary>What each feature adds to the scenes it plays in, after the scene's frame is built.</summary>
public static class SceneDecorations
{
    public static void Decorate(string sceneName, Scene scene)
    {
        Multiplayer.MultiplayerScene.Decorate(sceneName, scene);
        World.SinglePlayerScene.Decorate(sceneName, scene);
        TreasureHunt.ARScenes.Decorate(sceneName, scene);
    }
}
