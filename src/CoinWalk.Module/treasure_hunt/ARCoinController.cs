using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Multiplayer;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// The coin of the AR coin scene: wears the current campaign's logo and, when tapped, reports the catch, spins up
/// and flies off with a sparkle and a cheer, then closes the scene back to the map the player came from and goes
/// away.
/// </summary>
public sealed class ARCoinController : Component, ITappable
{
    public const string LogoTag = "AR_CampaignLogo";

    /// <summary>Sub-objects whose surfaces show the campaign logo; the tagged descendants when none are set.</summary>
    public List<GameObject> CampaignLogo = [];

    public Texture2D? CampaignLogoTexture;

    /// <summary>How long the caught coin's flight lasts before the map returns.</summary>
    public const float PayoffSeconds = 1.1f;

    bool caught;

    /// <summary>True from the tap that caught the coin until it is gone.</summary>
    public bool IsCaught => caught;

    protected override void Start()
    {
        if (CampaignLogo.Count == 0) CampaignLogo = FindLogoFaces();
        GetCampaignLogoTexture();
    }

    /// <summary>Uses the campaign logo the download service holds, or downloads the current campaign's logo.</summary>
    public void GetCampaignLogoTexture()
    {
        if (EventHandler_NetworkManager.Instance is not { IsDestroyed: false } network) return;
        if (network.campaignTexture is { } held)
        {
            SetDownloadAssets(held);
            return;
        }
        var link = PlayerPrefsManager.inst?.GetCampaingIconLink_GamePlay_PlayerCachedData(EventManager.currentMapId, EventManager.currentCampaignId) ?? "";
        if (link.Length == 0)
        {
            ModuleLog.Error("ARCoinController no campaign icon for map " + EventManager.currentMapId.ToString(CultureInfo.InvariantCulture)
                + " campaign " + EventManager.currentCampaignId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        network.DownloadTextureFromRemoteServer(link, SetDownloadAssets);
    }

    /// <summary>Puts the logo on every logo surface, untinted.</summary>
    public void SetDownloadAssets(Texture2D texture)
    {
        if (IsDestroyed) return;
        CampaignLogoTexture = texture;
        foreach (var face in CampaignLogo)
        {
            if (face is not { IsDestroyed: false } || face.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var material = renderer.Material.Clone();
            material.MainTexture = texture;
            material.Color = Color.White;
            renderer.Material = material;
            renderer.OverrideModelMaterials = true;
        }
    }

    public void OnTap()
    {
        // in the AR timed race the same coin is caught by the race itself
        if (string.Equals(Engine.Scenes.ActiveSceneName, Consts.ARTimedRaceScene, StringComparison.OrdinalIgnoreCase)) return;
        if (caught) return;
        caught = true;
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        try
        {
            if (hub is { isEgyptMapActive: true })
                hub.CallNativeMethod("EgyptGamePlay_onPlayerCatchCoin", WSClient.inst?.egypt_catch_json ?? "");
            else
                hub?.CallNativeMethod("GamePlay_onPlayerCatchCoin", "GamePlay_onPlayerCatchCoin");
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController catch report " + e.Message);
        }
        StartRoutine(FlyOff());
    }

    // The catch's payoff, then the scene closes; a go-back command meanwhile closes it at once, and this routine
    // goes with the scene.
    IEnumerator<Wait?> FlyOff()
    {
        try
        {
            var scene = GameObject.Scene ?? Engine.Scenes.ActiveScene;
            var centre = Transform.Position + Vector3.Transform(new Vector3(0, 0.5f, 0), Transform.Rotation);
            World.CoinSparkle.Burst(scene, centre).Transform.LocalScale = new Vector3(0.6f);
            if (!World.SoundManager.SoundOff && BuiltInContent.Current.Sound("Sweet_Cartoon_Yes") is { } cheer)
            {
                var voice = scene.CreateObject("CatchCheer").AddComponent<AudioSource>();
                voice.Clip = cheer;
                voice.Volume = 0.8f;
                voice.Play();
            }
            foreach (var spin in GameObject.GetComponentsInChildren<RotateObject>(includeInactive: true)) spin.isStopRotation = true;
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController payoff " + e.Message);
        }
        var body = Transform.Children.Count > 0 ? Transform.Children[0] : Transform;
        var start = Transform.Position;
        var startScale = Transform.LocalScale;
        var startTurn = body.LocalRotation;
        float age = 0, angle = 0;
        while (age < PayoffSeconds)
        {
            age += Engine.Time.DeltaTime;
            float k = Math.Clamp(age / PayoffSeconds, 0, 1);
            // spins up from a few turns a second to a blur, swells a little, then shoots up and away, shrinking
            angle += Engine.Time.DeltaTime * (540f + 2600f * k);
            body.LocalRotation = startTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            float lift = k < 0.35f ? 0.15f * (k / 0.35f) : 0.15f + 3.2f * MathF.Pow((k - 0.35f) / 0.65f, 2);
            float away = k < 0.35f ? 0 : 2.5f * MathF.Pow((k - 0.35f) / 0.65f, 2);
            Transform.Position = start + new Vector3(0, lift, away);
            float size = k < 0.35f ? 1 + 0.2f * (k / 0.35f) : 1.2f * (1 - MathF.Pow((k - 0.35f) / 0.65f, 1.5f)) + 0.05f;
            Transform.LocalScale = startScale * size;
            yield return Wait.Frame;
        }
        UnloadScene();
        GameObject.Destroy(GameObject);
    }

    /// <summary>Tells the host the scene closes and opens the map scene the player came from.</summary>
    public void UnloadScene()
    {
        try
        {
            EventManager.inst?.CallNativeMethod("CoinsAR_onCloseEvent", "CoinsAR_onCloseEvent");
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController close event " + e.Message);
        }
        try
        {
            if (EventManager.SelectedGamePlayModeScene is not { Length: > 0 } scene)
                throw new InvalidOperationException("no gameplay scene was selected");
            if (EventManager.inst is { IsDestroyed: false } hub) hub.OpenScene(scene);
            else Engine.Scenes.Load(scene);
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCoinController open map scene " + e.Message);
        }
    }

    List<GameObject> FindLogoFaces()
    {
        var faces = new List<GameObject>();
        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.GameObject.Tag == LogoTag) faces.Add(renderer.GameObject);
        return faces;
    }
}
