using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.Timers;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// One map billboard: shows the campaign content it was given (a picture letterboxed into its frame, or a video
/// that plays while the avatar is near and the billboard in view), reports it as seen after the player has had
/// it in view for a while, and turns a tap into a click report followed by the AR billboard scene or the link.
/// </summary>
public sealed class GamePlay_BillboardObjectController : Component
{
    /// <summary>Farthest distance at which a video plays and a billboard counts as seen.</summary>
    public const float PlayRange = 70f;
    /// <summary>How often the seen timer looks.</summary>
    public const float SeenStep = 0.5f;

    public BillboardType billboardType;
    public string AdsMainId = "", id = "", type = "", path = "";
    public int TimeToWaitBeforeSetBillboardAsSeen;
    public GameObject? playerPosition;
    public Texture2D? AdsTexture;
    public MeshRenderer? m_Renderer;
    public bool StopViewingVideo = true;
    public float MinClickableDistance = 65f;
    public VideoPlayer? videoPlayer;
    /// <summary>Width over height of the picture surface; pictures of other proportions are letterboxed.</summary>
    public float surfaceAspect = 2f;

    TimerHandle? rangeTimer;
    TimerHandle? seenTimer;
    float seenFor;
    bool seenSent;
    Vector3 surfaceScale = Vector3.One;

    /// <summary>True once this billboard has reported itself seen in this visit.</summary>
    public bool IsSeen => seenSent;

    public bool HasVideo => type.Length > 0 && !IsImage(type);

    static bool IsImage(string t) => string.Equals(t, "Image", StringComparison.OrdinalIgnoreCase);

    protected override void Awake()
    {
        if (m_Renderer is null) return;
        // the surface's own material: the template's stays as it came from the bundle
        m_Renderer.Material = m_Renderer.Material.Clone();
        surfaceScale = m_Renderer.Transform.LocalScale;
    }

    protected override void Start()
    {
        if (m_Renderer is { } surface)
        {
            if (surface.GetComponent<Collider>() is null) surface.GameObject.AddComponent<BoxCollider>();
            if (surface.GetComponent<BillboardSurfaceTap>() is null) surface.GameObject.AddComponent<BillboardSurfaceTap>().billboard = this;
        }
        seenTimer = Engine.Timers.Repeat(SeenStep, SeenStep, SeenTick, this);
        StartRoutine(Begin());
    }

    IEnumerator<Wait?> Begin()
    {
        yield return Wait.Seconds(2f);
        if (type.Length == 0 || path.Length == 0) yield break;
        if (EventManager.inst is not { sceneType: SceneType.Gameplay or SceneType.TreasureHuntGameplay } hub) yield break;
        TimeToWaitBeforeSetBillboardAsSeen = hub.Store.GetInt(Consts.TimeToWaitBeforeSetBillboardAsSeen);
        CalculateDistanceBetweenPlayerAndBillboard();
    }

    /// <summary>Takes a campaign content: its ids and kind, and its picture on the surface (a video shows later).</summary>
    public void Assign(AdsContentJSON content)
    {
        AdsMainId = content.AdsMainId.ToString(CultureInfo.InvariantCulture);
        id = content.id.ToString(CultureInfo.InvariantCulture);
        type = content.type ?? "";
        path = content.path ?? "";
        AdsTexture = content.texture;
        if (IsImage(type) && AdsTexture is not null) ShowPicture(AdsTexture);
    }

    /// <summary>Puts a picture on the surface, undistorted: the surface shrinks to the picture's proportions inside the frame.</summary>
    public void ShowPicture(Texture2D picture)
    {
        if (m_Renderer is null) return;
        m_Renderer.Material.MainTexture = picture;
        m_Renderer.Material.Color = Color.White;
        var scale = surfaceScale;
        if (picture is { Width: > 0, Height: > 0 })
        {
            var aspect = (float)picture.Width / picture.Height;
            if (aspect > surfaceAspect) scale.Y *= surfaceAspect / aspect;
            else scale.X *= aspect / surfaceAspect;
        }
        m_Renderer.Transform.LocalScale = scale;
    }

    /// <summary>Video billboards check every 2 s (first after 6 s) whether their video should play.</summary>
    public void CalculateDistanceBetweenPlayerAndBillboard()
    {
        if (!HasVideo) return;
        // one check timer per billboard, however often the distribution and the start ask for it
        rangeTimer?.Kill();
        rangeTimer = Engine.Timers.Repeat(6f, 2f, IsBillboardIsInPlayerRangeForXSec, this);
    }

    public void IsBillboardIsInPlayerRangeForXSec()
    {
        if (type.Length == 0 || path.Length == 0)
        {
            rangeTimer?.Kill();
            return;
        }
        if (Avatar() is not { } avatar || m_Renderer is null) return;
        if (InView(avatar, out _))
        {
            if (!StopViewingVideo) return;
            StopViewingVideo = false;
            if (IsImage(type)) return;
            if (videoPlayer is null) PlayVideoPlayer();
            else videoPlayer.Play();
        }
        else if (!IsImage(type) && !StopViewingVideo && videoPlayer is not null)
        {
            StopViewingVideo = true;
            videoPlayer.Pause();
        }
    }

    public void PlayVideoPlayer()
    {
        if (m_Renderer is null) return;
        ModuleLog.Info("billboard " + Name + " plays " + path);
        videoPlayer = m_Renderer.GameObject.AddComponent<VideoPlayer>();
        videoPlayer.url = path;
        videoPlayer.targetRenderer = m_Renderer;
        videoPlayer.fallbackTexture = m_Renderer.Material.MainTexture as Texture2D;
        videoPlayer.volume = 0f;
        videoPlayer.Play();
    }

    protected override void Update()
    {
        if (videoPlayer is not { IsPlaying: true } player || Avatar() is not { } avatar) return;
        // the sound of the nearest billboards only, growing as the avatar comes closer
        var near = Math.Clamp(1f - Vector3.Distance(Transform.Position, avatar.Transform.Position) / 35f, 0f, 1f);
        player.SetVolume(near * near * 0.8f);
    }

    bool InView(GameObject avatar, out float distance)
    {
        distance = Vector3.Distance(Transform.Position, avatar.Transform.Position);
        return distance <= PlayRange && m_Renderer is not null && Visibility.IsVisibleOnAnyCamera(m_Renderer.GameObject);
    }

    /// <summary>The avatar in play: the online one when the map is online, else the object tagged "MainPlayer".</summary>
    GameObject? Avatar()
    {
        if (EventManager.inst is { } hub && hub.isOnlineMode()) return HubLinks.Of(Engine).OnlineAvatarObject();
        if (playerPosition is not { IsDestroyed: false }) playerPosition = Engine.Scenes.FindWithTag("MainPlayer");
        return playerPosition;
    }

    // Seen: in view and within range for the stored number of seconds without a break; leaving starts it over.
    void SeenTick()
    {
        if (seenSent || type.Length == 0 || path.Length == 0) return;
        if (Avatar() is not { } avatar || !InView(avatar, out _))
        {
            seenFor = 0;
            return;
        }
        seenFor += SeenStep;
        var wait = TimeToWaitBeforeSetBillboardAsSeen > 0 ? TimeToWaitBeforeSetBillboardAsSeen
            : EventManager.inst?.Store.GetInt(Consts.TimeToWaitBeforeSetBillboardAsSeen, 5) ?? 5;
        if (seenFor + 0.001f < wait) return;
        seenSent = true;
        seenTimer?.Kill();
        SendViewedBillboard();
    }

    public void SendViewedBillboard()
    {
        var json = BillboardJson.Report(ToInt(AdsMainId), ToInt(id), "billboard", type);
        ModuleLog.Info("******************SendViewedBillboard " + json);
        EventManager.inst?.CallNativeMethod("BillboardAdsIsViewed", json);
    }

    public void OnTap()
    {
        ModuleLog.Info("billboard tapped " + Name);
        var hub = EventManager.inst;
        var avatar = Avatar();
        var distance = avatar is null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, avatar.Transform.Position);
        if (distance > MinClickableDistance)
        {
            ModuleLog.Info("Cannot click on the billboard because you are far away from it " + distance.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (hub is null) return;
        if (path.Length > 0)
        {
            var mainId = ToInt(AdsMainId);
            hub.CameraPermissionEvent.Add(GoToARBillboardScene);
            hub.Store.SetInt(Consts.ClickOnAdsID, mainId);
            try
            {
                hub.CallNativeMethod("GamePlay_onPlayerClickOnBillboardEvent", BillboardJson.Report(mainId, ToInt(id), "billboard", type));
            }
            catch (Exception e)
            {
                ModuleLog.Error("GamePlay_onPlayerClickOnBillboardEvent " + e.Message);
            }
            hub.SavePlayerPositionDependOnScene();
            if (!hub.IsDeviceSupportAR || hub.sceneType == SceneType.TreasureHuntGameplay)
                LinkOpener.OpenURL(Engine, EventHandler_NetworkManager.Instance?.GetBillboardActionLinkByMainID(mainId) ?? "");
            else if (hub.hasCameraPermission) GoToARBillboardScene();
            else hub.CallNativeMethod("RequestCameraPermission", "billboard");
        }
        if (!hub.IsDeviceSupportAR) hub.PlayerSetpsCounter(nameof(StepSourceName.ClickOnBillboard));
    }

    /// <summary>Opens the AR billboard scene when this billboard's campaign has AR contents.</summary>
    public void GoToARBillboardScene()
    {
        if (EventManager.inst is not { } hub) return;
        var ad = EventHandler_NetworkManager.Instance?.billboardAdsHolder.ads_list.Find(a => a.id == ToInt(AdsMainId));
        if (ad is not { mobis.Count: > 0 }) return;
        hub.CallNativeMethod("GamePlay_onMapClosedEvent", "GamePlay_onMapClosedEvent");
        hub.OpenScene(Consts.ARBillboardScene);
    }

    static int ToInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    protected override Component CloneForInstance()
    {
        var copy = (GamePlay_BillboardObjectController)base.CloneForInstance();
        copy.rangeTimer = copy.seenTimer = null;
        copy.videoPlayer = null;
        return copy;
    }
}

/// <summary>Passes a tap on a billboard's surface to its billboard.</summary>
public sealed class BillboardSurfaceTap : Component, ITappable
{
    public GamePlay_BillboardObjectController? billboard;

    public void OnTap() => billboard?.OnTap();
}
