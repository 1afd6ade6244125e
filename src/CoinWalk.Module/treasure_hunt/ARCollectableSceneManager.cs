using CoinWalk.Engine;
using CoinWalk.Engine.Routines;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>
/// Places the coin of the AR coin scene: half a second after the scene starts it copies the campaign's own coin
/// (or the scene's coin) under <see cref="CollectablesParent"/>, tells the host the scene is open and shows the
/// coin half a second later. A safety net five seconds on makes sure a visible coin exists.
/// </summary>
public sealed class ARCollectableSceneManager : Component
{
    public static ARCollectableSceneManager? inst;

    public Transform? CollectablesParent;

    /// <summary>The scene's own coin; its position and rotation place every copy.</summary>
    public GameObject? CoinTemplate;

    /// <summary>The coin copy this scene made.</summary>
    public GameObject? CollectablesCoin;

    EventManager? listeningHub;

    protected override void Awake()
    {
        // one left over from an engine that has stopped does not count
        if (inst is not { IsDestroyed: false } || inst.Engine != Engine) inst = this;
    }

    protected override void Start() => StartRoutine(Open());

    protected override void OnDestroy()
    {
        // The go-back listener belongs to this scene: once it is gone the command must not run it.
        listeningHub?.GoBackFromScene.Remove(CloseEvent);
        listeningHub = null;
        if (inst == this) inst = null;
    }

    IEnumerator<Wait?> Open()
    {
        yield return Wait.Seconds(0.5f);
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        if (hub is not null) hub.backFromARScene = true;

        var custom = hub?.GeneratedCollectableObject_DownloadedFromAssetBundle is { IsDestroyed: false } c ? c : null;
        try
        {
            if (custom is not null) CollectablesCoin = PlaceCopy(custom);
            else if (CoinTemplate is not null) CollectablesCoin = PlaceCopy(CoinTemplate);
            else ModuleLog.Error("ARCollectableSceneManager has no coin template");
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCollectableSceneManager place coin " + e.Message);
        }

        Engine.Timers.Delay(5f, EnableCoin, this);
        if (hub is not null)
        {
            hub.GoBackFromScene.Add(CloseEvent);
            listeningHub = hub;
            hub.CallNativeMethod("CoinsAR_onAROpenedEvent", "CoinsAR_onAROpenedEvent");
        }

        yield return Wait.Seconds(0.5f);
        ShowCoin();
    }

    /// <summary>Makes sure a coin exists (from the scene's own coin, never the campaign's) and is visible.</summary>
    public void EnableCoin()
    {
        if (CollectablesCoin is not { IsDestroyed: false } && CoinTemplate is not null)
        {
            try { CollectablesCoin = PlaceCopy(CoinTemplate); }
            catch (Exception e) { ModuleLog.Error("EnableCoin place coin " + e.Message); }
        }
        ShowCoin();
    }

    /// <summary>Tells the host the AR coin scene closes.</summary>
    public void CloseEvent() => EventManager.inst?.CallNativeMethod("CoinsAR_onCloseEvent", "CoinsAR_onCloseEvent");

    GameObject PlaceCopy(GameObject model)
    {
        var place = CoinTemplate?.Transform;
        var copy = GameObject.Instantiate(model, place?.Position, place?.Rotation, CollectablesParent);
        copy.DontDestroyOnLoad = false;
        // the campaign's own coin comes from a map bundle; here it is caught by a tap like the scene's coin
        if (copy.GetComponent<ARCoinController>() is null) copy.AddComponent<ARCoinController>();
        return copy;
    }

    void ShowCoin()
    {
        try
        {
            if (CollectablesParent is null || CollectablesParent.Children.Count == 0)
                throw new InvalidOperationException("no coin under the coin holder");
            var first = CollectablesParent.Children[0].GameObject;
            if (!first.ActiveSelf) first.SetActive(true);
        }
        catch (Exception e)
        {
            ModuleLog.Error("ARCollectableSceneManager show coin " + e.Message);
            if (CollectablesCoin is { IsDestroyed: false, ActiveSelf: false } coin) coin.SetActive(true);
        }
    }
}
