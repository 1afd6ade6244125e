/*
 * Fills a map scene with the objects play depends on and leaves them to find one another at run
 * time. Populate creates the joystick, spawner, camera rig and coin generator, and adds on-screen
 * controls if the scene has a canvas. PlayerTemplates supplies the avatars for the spawner; their
 * PlayerController later finds the joystick by its tag, and the rig finds the avatar through the
 * spawner or the MainPlayer tag.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// What the two single-player map scenes need beside their map: the avatar spawner with the "Players" templates,
/// the joystick and jump button, the follow camera rig, and the coin generator with its holder.
/// </summary>
public static class SinglePlayerScene
{
    public static readonly IReadOnlyList<string> SceneNames = [Consts.GameplayScene, Consts.GamePlay_TreasureHunt];

    public static void Populate(Scene scene)
    {
        var joystickObject = scene.CreateObject("Joystick");
        joystickObject.Tag = "JoysticController";
        var joystick = joystickObject.AddComponent<WS_playerJoystic>();

        var spawner = scene.CreateObject("SpawnCharacterManager").AddComponent<SpawnCharacterManager>();
        spawner.PlayerToSpawn = PlayerTemplates();

        var rig = scene.CreateObject("CameraRig").AddComponent<PlayerCameraRig>();
        // Null when no tagged object carries a Camera; the rig then waits in its Update for one to
        // be set.
        rig.Camera = scene.Objects.FirstOrDefault(o => o.CompareTag(Camera.MainCameraTag) && o.GetComponent<Camera>() is not null);

        var holder = scene.CreateObject("Collectables");
        holder.AddComponent<CheckCollectablesCount>();
        var generator = scene.CreateObject("GenerateCollectablesManager").AddComponent<GenerateCollectablesManager>();
        generator.CollectableParent = holder.Transform;
        generator.Collectables = [CoinTemplates.Campaign()];

        if (scene.Objects.Select(o => o.GetComponent<Canvas>()).FirstOrDefault(c => c is not null) is { } canvas)
        {
            var pad = canvas.Add(new JoystickPad(joystick));
            // The lambda reads inst at the moment of the press, so it reaches whichever avatar is
            // current and does nothing without one.
            var jump = JumpButton.Build(joystickObject, canvas, () => PlayerController.inst?.OnJumpButtonClicked());
            var jog = SlowRunIndecator.Build(joystickObject, canvas);
            MapDisplays.Add(scene, canvas, joystickObject, online: false, pad, jump, jog.Arrow1?.Parent);
        }
        joystickObject.AddComponent<DesktopJumpKey>();
    }

    /// <summary>One walking avatar per character: model, mover, controller and the drag-to-turn.</summary>
    public static GameObject[] PlayerTemplates()
    {
        var templates = AvatarTemplates.All();
        foreach (var t in templates)
        {
            t.Tag = "MainPlayer";
            AvatarTemplates.AddMover(t);
            t.AddComponent<PlayerController>();
            t.AddComponent<Paning>();
            // PlayerSounds looks for the PlayerController on its own object in Awake, so the
            // controller is added first.
            t.AddComponent<PlayerSounds>();
            t.AddComponent<CutSceneonTriger>();
        }
        return templates;
    }
}
