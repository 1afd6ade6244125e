using System.Globalization;
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Routines;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Collectables;

/// <summary>
/// The timed race: on its first frame it reads the race the host set, scatters that many coins or smileys around
/// the camera, ticks a countdown once a second and counts the taps; when the time is up it reports the count and
/// goes back to the scene the player came from.
/// </summary>
public sealed class InstantiateTimedRaceObjects : Component
{
    /// <summary>No objects are put closer than this to the world origin, where the camera stands.</summary>
    public const float ClearanceAroundCamera = 2f;

    public static InstantiateTimedRaceObjects? inst;

    public GameObject? CoinTemplate;
    public GameObject? SmileyTemplate;
    public Transform? InstantiatedObjectsParent;
    public Transform? MainCamera;
    public ObjType CreateObjectByName = ObjType.Coin;
    public int MaxNumberOfInstantiatedObjects;
    public int TimeLimit = 15;
    public int DestroyedInstantiatedObject;

    // what the desktop scene adds: the countdown's sounds and the line that shows time and catches
    public AudioSource? TickSound;
    public AudioSource? CatchSound;
    public Label? StatusText;

    double startedAt = -1;

    /// <summary>The race has ended: later taps count nothing.</summary>
    public bool IsTimeUp { get; private set; }

    /// <summary>The objects this race created, in order (destroyed ones included).</summary>
    public List<GameObject> CreatedObjects { get; } = [];

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        var store = EventManager.inst?.Store;
        MaxNumberOfInstantiatedObjects = store?.GetInt(Consts.ArTimedRace_NumberOfObjectToCreate) ?? 0;
        var kind = store?.GetString(Consts.ArTimedRaceCreatedObject) ?? "";
        if (kind.Length > 0)
            CreateObjectByName = string.Equals(kind, Consts.Coin, StringComparison.OrdinalIgnoreCase) ? ObjType.Coin : ObjType.Smiley;
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        if (hub is not null) hub.backFromARScene = true;
        ApplySoundSetting();

        StartRoutine(TimerCountDown());
        hub?.CallNativeMethod("TimedRase_OnOpenEvent", "Timed Rase On Open Event");
        CreateObjects();
        Engine.Timers.Delay(TimeLimit, TimeIsUp, this);
        DestroyedInstantiatedObject = 0;
        startedAt = Engine.Time.Time;
        ShowStatus();
    }

    protected override void Update() => ShowStatus();

    /// <summary>Counts one catch (the kind's name is not used further).</summary>
    public void CatchOneMoreConin(string objType)
    {
        if (IsTimeUp) return;
        DestroyedInstantiatedObject += 1;
        ModuleLog.Info(" TimedRaceEvent onCatch obj--> " + DestroyedInstantiatedObject.ToString(CultureInfo.InvariantCulture));
        EventManager.inst?.CallNativeMethod("TimedRase_onCatchEvent", "catch new timed race object");
        CatchSound?.Play();
        ShowStatus();
    }

    // As many ticks as objects, whatever the time limit.
    IEnumerator<Wait?> TimerCountDown()
    {
        ModuleLog.Info("TimerCountDown  ");
        for (var i = 0; i < MaxNumberOfInstantiatedObjects; i++)
        {
            ModuleLog.Info("TimerCountDown timer " + i.ToString(CultureInfo.InvariantCulture));
            EventManager.inst?.CallNativeMethod("TimedRaceCountDown", "TimedRaceCountDown");
            if (!IsTimeUp) TickSound?.Play();
            yield return Wait.Seconds(1f);
        }
    }

    void CreateObjects()
    {
        var template = CreateObjectByName == ObjType.Coin ? CoinTemplate : SmileyTemplate;
        if (template is null)
        {
            if (MaxNumberOfInstantiatedObjects > 0) ModuleLog.Error("InstantiateTimedRaceObjects has no " + CreateObjectByName + " template");
            return;
        }
        var centre = InstantiatedObjectsParent?.Position ?? Vector3.Zero;
        var rotation = (CoinTemplate ?? template).Transform.Rotation;
        for (var i = 0; i < MaxNumberOfInstantiatedObjects; i++)
        {
            var place = PlaceAround(centre, Engine.Random);
            var made = GameObject.Instantiate(template, place, rotation, InstantiatedObjectsParent);
            made.DontDestroyOnLoad = false;
            if (CreateObjectByName == ObjType.Smiley && MainCamera is not null) made.Transform.LookAt(MainCamera.Position);
            CreatedObjects.Add(made);
        }
    }

    /// <summary>
    /// A place on the grid around <paramref name="centre"/>; one that falls too near the camera is drawn again in the
    /// quarter on the camera's left front, and that second place is kept as it is.
    /// </summary>
    public static Vector3 PlaceAround(Vector3 centre, SeededRandom random)
    {
        var x = centre.X + random.Range(-8, 8);
        var y = centre.Y + random.Range(-0.1f, 0.1f);
        var z = centre.Z + random.Range(-8, 8);
        var place = new Vector3(x, y, z);
        if (place.Length() >= ClearanceAroundCamera) return place;
        x = centre.X + random.Range(-8, -2);
        y = centre.Y + random.Range(-0.1f, 0.1f);
        z = centre.Z + random.Range(2, 8);
        return new Vector3(x, y, z);
    }

    void TimeIsUp()
    {
        if (IsTimeUp) return;
        IsTimeUp = true;
        var count = DestroyedInstantiatedObject.ToString(CultureInfo.InvariantCulture);
        ModuleLog.Info(" TimedRaceEvent onFinish obj--> " + count);
        var hub = EventManager.inst is { IsDestroyed: false } h ? h : null;
        hub?.CallNativeMethod("TimedRase_onFinishEvent", count);
        hub?.CallNativeMethod("TimedRase_onCloseEvent", "TimedRase_onCloseEvent");
        ShowStatus();
        var back = hub?.TimedRaceReturnScene() ?? EventManager.SelectedGamePlayModeScene;
        if (back is not { Length: > 0 })
        {
            ModuleLog.Error("InstantiateTimedRaceObjects no scene to go back to");
            return;
        }
        if (hub is not null) hub.OpenScene(back);
        else Engine.Scenes.Load(back);
    }

    void ShowStatus()
    {
        if (StatusText is null || startedAt < 0) return;
        var left = IsTimeUp ? 0 : Math.Max(0, (int)Math.Ceiling(TimeLimit - (Engine.Time.Time - startedAt) - 1e-6));
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        var text = arabic
            ? "الوقت " + left.ToString(CultureInfo.InvariantCulture) + " · التقطت " + DestroyedInstantiatedObject.ToString(CultureInfo.InvariantCulture)
            : "Time " + left.ToString(CultureInfo.InvariantCulture) + " s · Caught " + DestroyedInstantiatedObject.ToString(CultureInfo.InvariantCulture)
              + " of " + MaxNumberOfInstantiatedObjects.ToString(CultureInfo.InvariantCulture);
        if (StatusText.Text != text) StatusText.Text = text;
    }

    void ApplySoundSetting()
    {
        var stored = EventManager.inst?.Store.GetString(Consts.isSoundsEnabled) ?? "";
        // no answer from the host yet means sounds on
        var muted = stored.Length > 0 && !Consts.IsTrue(stored);
        if (TickSound is not null) TickSound.Mute = muted;
        if (CatchSound is not null) CatchSound.Mute = muted;
    }
}
