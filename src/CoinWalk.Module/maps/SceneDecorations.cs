using CoinWalk.Engine;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.Avatar;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Shared;
using CoinWalk.Module.TreasureHunt;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Maps;

/// <summary>
/// What each scene shows after its frame is built, by scene name: the one place that decides a scene's make-up.
/// </summary>
public static class SceneDecorations
{
    public static readonly IReadOnlyDictionary<string, Action<Scene>> Table = new Dictionary<string, Action<Scene>>(StringComparer.Ordinal)
    {
        [Consts.GameplayScene] = static s => { SinglePlayerScene.Populate(s); MultiplayerScene.AddSelfie(s); },
        [Consts.GamePlay_TreasureHunt] = static s => { SinglePlayerScene.Populate(s); MultiplayerScene.AddSelfie(s); },
        [Consts.MultiPlayerScene] = MultiplayerScene.Decorate,
        [Consts.TreasureHuntMultiPlayerScene] = MultiplayerScene.Decorate,
        [Consts.ARCoinScene] = ARScenes.BuildCoinScene,
        [Consts.ARBillboardScene] = ARBillboardScene.Build,
        [Consts.ARNotSupportedScene] = ARScenes.BuildNotSupportedScene,
        [Consts.ARTimedRaceScene] = ARScenes.BuildTimedRaceScene,
        [Consts.TutorialScene] = TutorialScene.Build,
        [Consts.EditAvatarScene] = WardrobeScene.Build,
        [Consts.HomeScene] = HomeStand.Decorate,
    };

    public static void Decorate(string sceneName, Scene scene)
    {
        // the hunt's own objects in its map scenes, and the whole AR clue scene
        TreasureHuntScenes.Decorate(sceneName, scene);
        if (Table.TryGetValue(sceneName, out var decorate)) decorate(scene);
        if (!MapsModule.MapScenes.Contains(sceneName)) return;
        MapLook.Decorate(scene);
        BuildingSign.AddTo(scene);
        // the energy panel reads from the right in Arabic
        foreach (var o in scene.Objects)
            if (o.GetComponent<EnergyPanelController>() is { } panel && panel.Card is { } card)
                ChangeUIPosition.MirrorAcross(o, card);
    }

    /// <summary>The decorations of the named scenes only; the others keep their bare frame.</summary>
    public static Action<string, Scene> Only(params string[] sceneNames) => (name, scene) =>
    {
        if (sceneNames.Contains(name)) Decorate(name, scene);
    };
}
