using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Media;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// One ad surface of the AR billboard scene: shows the tapped campaign's AR content of its slot (a picture,
/// undistorted, or a looping video) and turns a tap into a report and the campaign's link. A slot the campaign
/// does not fill stays hidden.
/// </summary>
public sealed class BillboardArScene_AdsObjectController : Component, ITappable
{
    public int placement;
    public int MainID;
    public int localID;
    public int targetTexture = -1;
    public string type = "";
    public string path = "";
    public string action_link = "";

    /// <summary>The picture surface (its object takes the tap) and the slot's whole look, hidden when empty.</summary>
    public MeshRenderer? surface;
    public GameObject? slot;
    /// <summary>Width over height of the surface; other pictures are letterboxed.</summary>
    public float surfaceAspect = 16f / 9f;

    public VideoPlayer? videoPlayer;

    protected override void Start()
    {
        var hub = EventManager.inst;
        MainID = hub?.Store.GetInt(Consts.ClickOnAdsID) ?? 0;
        var ad = EventHandler_NetworkManager.Instance?.GetAllBillboardAdsByID(MainID);
        action_link = ad?.action_link ?? "";
        targetTexture = ad?.mobis.FindIndex(m => m.placement == placement) ?? -1;
        var item = targetTexture >= 0 ? ad!.mobis[targetTexture] : null;
        if (item is not null)
        {
            localID = item.id;
            path = item.path ?? "";
            type = item.type ?? "";
        }
        if (item is null || type.Length == 0 || surface is null)
        {
            (slot ?? GameObject).SetActive(false);
            return;
        }
        if (type != "Image")
        {
            // only the exact word is a picture: anything else plays as a video
            videoPlayer = surface.GameObject.AddComponent<VideoPlayer>();
            videoPlayer.url = path;
            videoPlayer.targetRenderer = surface;
            videoPlayer.width = 448;
            videoPlayer.height = 252;
            videoPlayer.volume = 0.8f;
            videoPlayer.Play();
            return;
        }
        if (item.texture is Texture2D held)
        {
            Show(held);
            return;
        }
        EventHandler_NetworkManager.Instance?.DownloadTextureFromRemoteServer(path, picture =>
        {
            // kept on the held campaign so later surfaces and visits do not download it again
            item.texture = picture;
            if (!IsDestroyed) Show(picture);
        });
    }

    void Show(Texture2D picture)
    {
        if (surface is null) return;
        surface.Material.MainTexture = picture;
        surface.Material.Color = Color.White;
        if (picture is not { Width: > 0, Height: > 0 }) return;
        var scale = surface.Transform.LocalScale;
        var aspect = (float)picture.Width / picture.Height;
        if (aspect > surfaceAspect) scale.Y *= surfaceAspect / aspect;
        else scale.X *= aspect / surfaceAspect;
        surface.Transform.LocalScale = scale;
    }

    public void OnTap()
    {
        var hub = EventManager.inst;
        try
        {
            hub?.CallNativeMethod("GamePlay_onPlayerClickOnMobisEvent", BillboardJson.Report(MainID, localID, "mobis", type));
        }
        catch (Exception e)
        {
            Platform.ModuleLog.Error("GamePlay_onPlayerClickOnMobisEvent " + e.Message);
        }
        LinkOpener.OpenURL(Engine, action_link);
        if (hub is { isTestingMode: true }) Engine.Timers.Delay(3f, () => EventManager.inst?.GamePlay_GoBackToMapScene());
    }
}
