using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Collectables;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// Chooses the map's sky (day, noon, night) by the device's hour, or day when the host turned the automatic sky
/// off, and brings the screen tint, the sun and the lamps along. Lives for the whole run; a second copy removes itself.
/// </summary>
public sealed class SkyboxManager : Component
{
    public static SkyboxManager? inst;

    public Skyes usedSky = Skyes.Day;
    public SkyMaterial skyboxe_day = SkyLook.Day.Sky;
    public SkyMaterial skyboxes_night = SkyLook.Night.Sky;
    public SkyMaterial skyboxes_noon = SkyLook.Noon.Sky;
    public int skyIndex;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        GameObject.DontDestroyOnLoad = true;
        EventManager.inst?.triggerPostProcessFader.Add(ChangeSkyboxEnvironment);
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        EventManager.inst?.triggerPostProcessFader.Remove(ChangeSkyboxEnvironment);
        inst = null;
    }

    public void ChangeSkyboxEnvironment()
    {
        if (EventManager.inst is { isAutomaticDayTimeSkyBox: false })
        {
            ChangeSkyboxMaterial("day");
            SetPorsprocessFader();
            SetMapLighting();
            FollowTheHour(null);
            return;
        }
        AutomaticDayNightSkybox();
    }

    const float HourCheckSeconds = 20f;
    float sinceHourCheck;

    // The light keeps up with the clock while a map stays open; the sky itself changes only when it is re-evaluated.
    protected override void Update()
    {
        sinceHourCheck += Engine.Time.UnscaledDeltaTime;
        if (sinceHourCheck < HourCheckSeconds) return;
        sinceHourCheck = 0f;
        if (EventManager.inst is { isAutomaticDayTimeSkyBox: false }) return;
        // past its sky's hours the light waits where it is for the sky to be re-evaluated
        var now = Clock.LocalNow;
        if (SkyOfHour(now.Hour) == usedSky) FollowTheHour(now);
    }

    IDeviceClock Clock => Engine.GetService<ModuleServices>()?.Clock ?? systemClock;

    static readonly SystemDeviceClock systemClock = new();

    /// <summary>
    /// The hour the scene's lighting driver lights a sky at: the clock's own while it lies in that sky's hours (the
    /// light moves through the afternoon), else the middle of them (a day sky the host fixed, a sky stepped to).
    /// </summary>
    public static float LightingHour(Skyes sky, DateTime? now)
    {
        if (now is { } n && SkyOfHour(n.Hour) == sky)
            return n.Hour + n.Minute / 60f;
        return sky switch { Skyes.Noon => 17.25f, Skyes.Night => 22f, _ => 10f };
    }

    void FollowTheHour(DateTime? now)
    {
        if (Engine.Scenes.FindObjectOfType<LightingManegar>() is { } driver) driver.TimeOfDay = LightingHour(usedSky, now);
    }

    /// <summary>The sky of an hour of the day (0 to 23).</summary>
    public static string SkyForHour(int hour) => hour switch
    {
        >= 5 and <= 15 => "day",
        >= 16 and <= 18 => "noon",
        _ => "night",
    };

    // As SkyForHour, without a string (and the boxed enum's name) in the frame.
    static Skyes SkyOfHour(int hour) => hour switch
    {
        >= 5 and <= 15 => Skyes.Day,
        >= 16 and <= 18 => Skyes.Noon,
        _ => Skyes.Night,
    };

    public void AutomaticDayNightSkybox()
    {
        var now = Clock.LocalNow;
        ChangeSkyboxMaterial(SkyForHour(now.Hour));
        SetPorsprocessFader();
        SetMapLighting();
        FollowTheHour(now);
    }

    public void ChangeSkyboxMaterial(string skyname)
    {
        if (!Enum.TryParse<Skyes>(skyname, ignoreCase: true, out var sky) || !Enum.IsDefined(sky) || int.TryParse(skyname, out _)) return;
        usedSky = sky;
        var look = SkyLook.Of(sky);
        var settings = RenderWorld.Of(Engine).Settings;
        look.ApplyTo(settings);
        settings.Skybox = sky switch
        {
            Skyes.Night => skyboxes_night,
            Skyes.Noon => skyboxes_noon,
            _ => skyboxe_day,
        };
    }

    public void SetPorsprocessFader() => CustomPorsprocessFader.inst?.Apply(usedSky);

    public void SetMapLighting()
    {
        if (CollectablesPositions.inst is not { IsDestroyed: false } places) return;
        foreach (var entry in places.lightTextures)
        {
            if (entry is null || entry.IsDestroyed) break;
            if (entry.GetComponent<LightTexture>() is not { } lights) continue;
            if (usedSky == Skyes.Day) lights.DayLighting();
            else lights.NightLighting();
        }
    }

    /// <summary>Steps through the three skies, for looking at each.</summary>
    public void ChangeSkyboxMaterial_Test()
    {
        ChangeSkyboxMaterial(skyIndex switch { 0 => "day", 1 => "noon", _ => "night" });
        SetPorsprocessFader();
        SetMapLighting();
        FollowTheHour(null);
        skyIndex = (skyIndex + 1) % 3;
    }
}
