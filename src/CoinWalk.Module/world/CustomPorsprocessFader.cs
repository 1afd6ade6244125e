using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.World;

/// <summary>
/// The map's screen tint (a blue night veil, a warm noon one) and its sun. On its first frame it asks for the
/// sky to be set, so every map scene with a fader opens under the right sky.
/// </summary>
public sealed class CustomPorsprocessFader : Component
{
    public static CustomPorsprocessFader? inst;

    public DirectionalLight? directinalLight;
    public GameObject? NightFader;
    public GameObject? NoonFader;

    public static readonly Color NightTint = new(0.05f, 0.08f, 0.25f, 0.22f);
    public static readonly Color NoonTint = new(1f, 0.55f, 0.2f, 0.10f);

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this) return;
        inst = this;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        if (inst != this) return;
        EventManager.inst?.triggerPostProcessFader.Invoke();
    }

    /// <summary>Tint and sun for a sky, as the sky manager sets them.</summary>
    public void Apply(Skyes sky)
    {
        NightFader?.SetActive(sky == Skyes.Night);
        NoonFader?.SetActive(sky == Skyes.Noon);
        var light = directinalLight is { IsDestroyed: false } ? directinalLight : null;
        if (light is null) return;
        light.Intensity = sky switch { Skyes.Night => 0f, Skyes.Noon => 0.1f, _ => 0.8f };
        var look = SkyLook.Of(sky);
        light.Color = look.SunColor;
        light.Transform.EulerAngles = look.SunEuler;
    }

    /// <summary>A fader with its two tints (full-screen, under the HUD) for a scene and its sun.</summary>
    public static CustomPorsprocessFader Build(Scene scene, DirectionalLight? sun)
    {
        var holder = scene.CreateObject("CustomPorsprocessFader");
        var fader = holder.AddComponent<CustomPorsprocessFader>();
        fader.directinalLight = sun;
        fader.NightFader = Tint(scene, "NightFader", NightTint);
        fader.NoonFader = Tint(scene, "NoonFader", NoonTint);
        return fader;
    }

    static GameObject Tint(Scene scene, string name, Color color)
    {
        var o = scene.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = -50;
        var image = canvas.Add(new Image(name) { Color = color, BlocksTouches = false });
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = Vector2.One;
        image.Size = Vector2.Zero;
        o.SetActive(false);
        return o;
    }
}
