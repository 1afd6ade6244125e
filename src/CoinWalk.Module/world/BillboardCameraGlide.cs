using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.World;

/// <summary>
/// The billboard look camera of a cut scene: it takes over from the main camera, glides to the billboard whose
/// zone was touched (the player data holder's flight) and gives the view back. The single-player and the online
/// cut scenes both drive it; it lives on the object the look camera rests on between cut scenes.
/// </summary>
public sealed class BillboardCameraGlide : Component
{
    public const string LookCameraTag = "Camera_Look_billboard";

    /// <summary>The glide on a new resting place for the look camera, a little above <paramref name="avatar"/>.</summary>
    public static BillboardCameraGlide RestingAbove(Component avatar)
    {
        var home = (avatar.GameObject.Scene ?? avatar.Engine.Scenes.ActiveScene).CreateObject("CutSceneCamera");
        home.Transform.SetParent(avatar.Transform, worldPositionStays: false);
        home.Transform.LocalPosition = System.Numerics.Vector3.UnitY;
        return home.AddComponent<BillboardCameraGlide>();
    }

    public GameObject? MainCamera;

    /// <summary>True from <see cref="FlyTo"/> until <see cref="Return"/>.</summary>
    public bool IsShowing { get; private set; }

    public GameObject? LookCamera => PlayerDataHolder.inst?.Camera_Look_Billboards;

    /// <summary>
    /// Makes this object's first child (made when there is none) the data holder's look camera, replacing a camera
    /// left there by an earlier avatar.
    /// </summary>
    public void Adopt()
    {
        if (PlayerDataHolder.inst is not { IsDestroyed: false } holder) return;
        if (holder.Camera_Look_Billboards is { IsDestroyed: false } old && old.Transform.Parent != Transform)
        {
            holder.collidedObjecct = null;
            GameObject.Destroy(old);
        }
        var rig = Transform.Children.Count > 0 ? Transform.Children[0].GameObject : MakeLookCamera();
        holder.Camera_Look_Billboards = rig;
        rig.SetActive(false);
    }

    GameObject MakeLookCamera()
    {
        var rig = (GameObject.Scene ?? Engine.Scenes.ActiveScene).CreateObject("Camera_Look_Billboards");
        rig.Tag = LookCameraTag;
        rig.Transform.SetParent(Transform, worldPositionStays: false);
        var camera = rig.AddComponent<Camera>();
        // what the main camera draws (it leaves out the minimap's layer)
        if (FindMainCamera()?.GetComponent<Camera>() is { } main)
        {
            camera.CullingMask = main.CullingMask;
            camera.FieldOfView = main.FieldOfView;
            camera.FarClip = main.FarClip;
        }
        return rig;
    }

    /// <summary>The main camera: the avatar controller's, else the object tagged "MainCamera", else the map scene manager's.</summary>
    public GameObject? FindMainCamera()
    {
        if (MainCamera is { IsDestroyed: false }) return MainCamera;
        MainCamera = PlayerController.inst?.MainCameraObj is { IsDestroyed: false } own ? own
            : WorldLinks.Of(Engine).OnlineAvatar()?.MainCameraObj is { IsDestroyed: false } online ? online
            : Engine.Scenes.FindWithTag(Camera.MainCameraTag)
            ?? (GamePlay_SceneManager.inst?.MainCamera is { IsDestroyed: false } m ? m.GameObject : null);
        return MainCamera;
    }

    /// <summary>Shows the look camera, hides the main camera and glides to the billboard of <paramref name="zone"/>.</summary>
    public void FlyTo(GameObject zone)
    {
        if (PlayerDataHolder.inst is not { IsDestroyed: false } holder || LookCamera is not { IsDestroyed: false } rig) return;
        holder.collidedObjecct = zone;
        var main = FindMainCamera();
        rig.SetActive(true);
        // start the glide where the player's view was
        if (main is not null && !IsShowing)
        {
            rig.Transform.Position = main.Transform.Position;
            rig.Transform.Rotation = main.Transform.Rotation;
        }
        main?.SetActive(false);
        IsShowing = true;
        holder.MoveCamera();
    }

    /// <summary>Puts the look camera back on this object, hides it and shows the main camera.</summary>
    public void Return()
    {
        IsShowing = false;
        if (LookCamera is { IsDestroyed: false } rig)
        {
            Engine.Tweens.Kill(rig.Transform);
            rig.Transform.SetParent(Transform, worldPositionStays: false);
            rig.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            rig.SetActive(false);
        }
        FindMainCamera()?.SetActive(true);
    }
}
