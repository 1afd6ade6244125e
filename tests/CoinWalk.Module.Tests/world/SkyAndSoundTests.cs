/*
 * Checks which sky, light and sounds an open map gets, and how the lighting driver and the colour
 * gradients work without a map. The map tests prepare a RoadGame, set its clock, open the map and
 * then read the singletons and scene objects that now exist. The order counts: the clock and any
 * host message that should shape the opening must come before OpenMap. Later changes go through
 * host messages, the clock or direct calls on the managers. The driver and gradient tests at the
 * end set their inputs by hand.
 */
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Shared;
using CoinWalk.Module.World;

namespace CoinWalk.Module.Tests.World;

public sealed class SkyAndSoundTests
{
    /// <summary>
    /// Sets the clock between Prepare and OpenMap, so the map chooses its sky from this time.
    /// RoadGame.Open would open the map before the test could set the hour.
    /// </summary>
    static RoadGame OpenAt(int hour, int minute)
    {
        var road = RoadGame.Prepare();
        road.Game.Clock.SetTime(hour, minute);
        road.OpenMap();
        return road;
    }

    /// <summary>
    /// Takes a fresh snapshot on each call, so a test can call it again after a change. The object
    /// names must match those the fixture map gives its lamps; a missing one ends in an exception
    /// instead of a failed assertion. The fixture creates LampLight_0 inactive, so LampLit is true
    /// only after something has switched it on.
    /// </summary>
    static (Skyes Sky, float Sun, bool NightTint, bool NoonTint, Material Lamp, bool LampLit) Look(RoadGame road)
    {
        var fader = CustomPorsprocessFader.inst!;
        var lamp = road.Context.Scenes.ActiveScene.Objects.First(o => o.Name == "StreetLamps");
        return (SkyboxManager.inst!.usedSky, fader.directinalLight!.Intensity, fader.NightFader!.ActiveSelf, fader.NoonFader!.ActiveSelf,
            lamp.Transform.Find("LampSurfaces")!.GameObject.GetComponent<MeshRenderer>()!.Material,
            lamp.Transform.Find("LampLight_0")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of each border: 15:59 is still Day and 16:00 is Noon, 18:59 is
    /// Noon and 19:00 is Night, 4:59 is Night and 5:00 is Day. An hour therefore belongs to the sky
    /// that starts with it, and Night runs across midnight.
    /// </summary>
    [Theory]
    [InlineData(15, 59, Skyes.Day)]
    [InlineData(16, 0, Skyes.Noon)]
    [InlineData(18, 59, Skyes.Noon)]
    [InlineData(19, 0, Skyes.Night)]
    [InlineData(4, 59, Skyes.Night)]
    [InlineData(5, 0, Skyes.Day)]
    public void TheMapsSkyFollowsTheLocalHour(int hour, int minute, Skyes expected)
    {
        using var road = OpenAt(hour, minute);
        var (sky, sun, nightTint, noonTint, lamp, lit) = Look(road);
        Assert.Equal(expected, sky);
        // The comparison has no tolerance, so the light must hold exactly this intensity once the
        // map has opened; a fade still under way would fail.
        Assert.Equal(expected switch { Skyes.Night => 0f, Skyes.Noon => 0.1f, _ => 0.8f }, sun);
        Assert.Equal((expected == Skyes.Night, expected == Skyes.Noon), (nightTint, noonTint));
        // noon already lights the lamps; the day puts them out
        Assert.Same(expected == Skyes.Day ? RoadGame.LampDay : RoadGame.LampNight, lamp);
        // The lamp has two parts that must switch together: the material of its head and the
        // active state of its light.
        Assert.Equal(expected != Skyes.Day, lit);
        var settings = RenderWorld.Of(road.Context).Settings;
        Assert.Same(expected switch { Skyes.Night => SkyboxManager.inst!.skyboxes_night, Skyes.Noon => SkyboxManager.inst!.skyboxes_noon, _ => SkyboxManager.inst!.skyboxe_day }, settings.Skybox);
        // Night needs both stars and a moon. For the other skies the condition is already false
        // when one of the two is missing.
        Assert.Equal(expected == Skyes.Night, settings.SkyStars > 0 && settings.SkyMoon);
    }

    [Fact]
    public void TheHostCanFixTheDaySkyAndGiveItBackToTheClock()
    {
        using var road = OpenAt(22, 30);
        Assert.Equal(Skyes.Night, Look(road).Sky);

        // No frame is run between the message and the look, so sky, sun and lamp must have changed
        // by the time Send returns.
        road.Game.Send("SetAutoGameplaySky", "false");
        Assert.Equal((Skyes.Day, 0.8f, false), (Look(road).Sky, Look(road).Sun, Look(road).LampLit));
        // Capitals are accepted too. The clock still says 22:30, so handing the sky back must
        // evaluate the hour again and give Night.
        road.Game.Send("SetAutoGameplaySky", "TRUE");
        Assert.Equal((Skyes.Night, 0f, true), (Look(road).Sky, Look(road).Sun, Look(road).LampLit));

        // a map opened while the host keeps it fixed is day whatever the hour
        road.Game.Send("SetAutoGameplaySky", "false");
        // The host's choice has to outlive the map it was made in. With the clock at 22:30, Day
        // after reopening can come only from that choice.
        road.LeaveMap();
        road.OpenMap();
        Assert.Equal(Skyes.Day, Look(road).Sky);
    }

    /// <summary>
    /// The expected hour is the clock's hour plus its minutes as a fraction: 17:45 gives 17 + 45/60
    /// = 17.75. With the automatic sky off, 22:00 is lit as 10.
    /// </summary>
    [Theory]
    [InlineData(9, 30, true, 9.5f)]
    [InlineData(17, 45, true, 17.75f)]
    [InlineData(22, 0, true, 22f)]
    // the host's fixed day sky gets the day's light, whatever the hour
    [InlineData(22, 0, false, 10f)]
    public void TheMapsLightFollowsTheDriversGradientsThroughTheHour(int hour, int minute, bool automatic, float lightingHour)
    {
        using var road = RoadGame.Prepare();
        road.Game.Clock.SetTime(hour, minute);
        if (!automatic) road.Game.Send("SetAutoGameplaySky", "false");
        road.OpenMap();
        road.Game.Step();
        var driver = road.Context.Scenes.FindObjectOfType<LightingManegar>()!;
        Assert.Equal(lightingHour, driver.TimeOfDay, 3);
        // The gradients cover the whole day from 0 to 1, so 9:30 is read at 9.5 / 24, about 0.396.
        var t = lightingHour / 24f;
        var settings = RenderWorld.Of(road.Context).Settings;
        Assert.Equal(LightingPre.City.AmbientColor.Evaluate(t), settings.AmbientColor);
        Assert.Equal(LightingPre.City.FogColor.Evaluate(t), settings.FogColor);
        var sun = CustomPorsprocessFader.inst!.directinalLight!;
        // The fader's light and the driver's light must be one object, since the sky sets its
        // intensity and the hour sets its colour. With two lights the colour check below would
        // look at the wrong one.
        Assert.Same(sun, driver.DirectionalLight);
        Assert.Equal(LightingPre.City.DirectionalColor.Evaluate(t), sun.Color);
    }

    [Fact]
    public void TheLightKeepsUpWithTheClockWhileTheMapStaysOpen()
    {
        using var road = OpenAt(12, 0);
        var driver = road.Context.Scenes.FindObjectOfType<LightingManegar>()!;
        // Vector3 is a value type, so this keeps the midday direction while the light itself turns
        // later.
        var noon = road.Context.Scenes.FindObjectOfType<DirectionalLight>()!.Transform.Forward;
        // the midday sun shines down, leaning to one side: shadows never shrink to nothing
        Assert.InRange(noon.Y, -0.95f, -0.7f);
        road.Game.Clock.SetTime(14, 30);
        // The driver may take a while to notice a new time; the test allows it 21 seconds of game
        // time before it expects 14:30 as 14.5.
        road.Game.RunFor(21);
        Assert.Equal(14.5f, driver.TimeOfDay, 3);
        Assert.NotEqual(noon, road.Context.Scenes.FindObjectOfType<DirectionalLight>()!.Transform.Forward);
        // the sky itself stays until it is re-evaluated, and its light waits at its last hour
        road.Game.Clock.SetTime(20, 0);
        road.Game.RunFor(21);
        // 20:00 lies in the night hours, so a sky evaluated again would be Night here.
        Assert.Equal(Skyes.Day, SkyboxManager.inst!.usedSky);
        Assert.Equal(14.5f, driver.TimeOfDay, 3);
    }

    [Fact]
    public void SkyNamesAreMatchedIgnoringCaseAndOthersChangeNothing()
    {
        // Opening at night makes the step to "DAY" visible; a map opened by day would pass even if
        // the name were ignored.
        using var road = OpenAt(23, 0);
        var sky = SkyboxManager.inst!;
        sky.ChangeSkyboxMaterial("DAY");
        Assert.Equal(Skyes.Day, sky.usedSky);
        // These rule out looser matching: "1" would get through a plain enum parse, which accepts
        // numbers, and "Noonish" through a match on the beginning of a name.
        foreach (var other in (string[])["evening", "", "1", "Noonish"])
        {
            sky.ChangeSkyboxMaterial(other);
            Assert.Equal(Skyes.Day, sky.usedSky);
        }
        // the inspection cycle: day, noon, night, day
        var seen = new List<Skyes>();
        // The sky is already Day and the first step gives Day again, so the cycle keeps its own
        // position and does not continue from the sky in use.
        for (var i = 0; i < 4; i++)
        {
            sky.ChangeSkyboxMaterial_Test();
            seen.Add(sky.usedSky);
        }
        Assert.Equal([Skyes.Day, Skyes.Noon, Skyes.Night, Skyes.Day], seen);
    }

    [Fact]
    public void TurningSoundOffStopsFootstepsAndTheCityAtOnceAndOnAgainOnlyTheCity()
    {
        using var road = OpenAt(12, 0);
        var sound = SoundManager.inst!;
        Assert.True(sound.CityBackground!.IsPlaying);
        Assert.True(sound.CityBackground.Loop);

        road.Game.Send("InGameSoundsState", "false");
        Assert.Equal("false", road.Game.Store.GetString(Consts.isSoundsEnabled));
        // A request made while sound is off must leave the footsteps silent.
        sound.PlaySound_Walking_Down_The_Street();
        Assert.False(sound.Walking_Down_The_Street!.IsPlaying);

        // Starts footsteps and a fall together so that the next switch-off has both sounds and
        // flags to clear. The fall leaves the walking sound running.
        road.Game.Send("InGameSoundsState", "true");
        sound.PlaySound_Walking_Down_The_Street();
        sound.PlaySound_Fall();
        Assert.True(sound.Walking_Down_The_Street.IsPlaying && sound.isWalkPlaying && sound.isFall);

        road.Game.Send("InGameSoundsState", "FALSE");
        Assert.False(sound.Walking_Down_The_Street.IsPlaying || sound.isWalkPlaying || sound.isFall || sound.Fall!.IsPlaying);
        // Loop and PlayOnAwake are cleared as well as playback, so switching sound on must set
        // Loop again, which is checked next.
        Assert.False(sound.CityBackground.IsPlaying || sound.CityBackground.Loop || sound.CityBackground.PlayOnAwake);

        road.Game.Send("InGameSoundsState", "true");
        Assert.True(sound.CityBackground.IsPlaying && sound.CityBackground.Loop);
        // Footsteps wait for the next movement call, because the flags were cleared and nothing
        // remembers that the avatar was walking.
        Assert.False(sound.Walking_Down_The_Street.IsPlaying || sound.Running!.IsPlaying);
    }

    [Fact]
    public void WalkingAndRunningExcludeEachOtherAndStartOncePerMovement()
    {
        using var road = OpenAt(12, 0);
        var sound = SoundManager.inst!;
        var walk = sound.Walking_Down_The_Street!;
        sound.PlaySound_Walking_Down_The_Street();
        // Stopping the source directly leaves the manager's walking flag set, so a restart by the
        // next call would show up as IsPlaying.
        walk.Stop();
        // the flag keeps a second call from starting it again within one movement
        sound.PlaySound_Walking_Down_The_Street();
        Assert.False(walk.IsPlaying);

        // Running clears the walking flag. That is why the walking call after it starts the sound
        // again, although the same call did nothing a moment ago.
        sound.PlaySound_Running();
        Assert.True(sound.Running!.IsPlaying && sound.isRunning && !sound.isWalkPlaying);
        sound.PlaySound_Walking_Down_The_Street();
        Assert.True(walk.IsPlaying && !sound.Running.IsPlaying && !sound.isRunning);
        sound.StopSound();
        Assert.False(walk.IsPlaying || sound.isWalkPlaying || sound.isRunning);
    }

    [Fact]
    public void TheFeedbackSoundsObeyTheSetting()
    {
        using var road = OpenAt(12, 0);
        var sound = SoundManager.inst!;
        road.Game.Send("InGameSoundsState", "false");
        sound.PlaySound_Sweet_Cartoon_Yes();
        sound.PlaySound_Cartoon_Character_Disappointed_No();
        Assert.False(sound.Sweet_Cartoon_Yes!.IsPlaying || sound.Cartoon_Character_Disappointed_No!.IsPlaying);
        road.Game.Send("InGameSoundsState", "true");
        sound.PlaySound_Sweet_Cartoon_Yes();
        Assert.True(sound.Sweet_Cartoon_Yes.IsPlaying);
    }
}

/// <summary>
/// Runs the driver in a bare game without a map, so preset and hour come from the test and not from
/// a sky or the clock.
/// </summary>
public sealed class LightingDriverTests
{
    /// <summary>
    /// An hour past 24 wraps: 30 % 24 = 6, then 6 / 24 = 0.25, and 0.25 * 360 - 90 = 0 degrees. The
    /// pitch column appears only in the failure message; the check computes the angle from t.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.5f, 90f)]
    [InlineData(30f, 0.25f, 0f)]
    [InlineData(18f, 0.75f, 180f)]
    public void TheDriverLightsTheSceneForItsTimeOfDay(float configured, float t, float pitch)
    {
        using var game = Support.TestGame.Start();
        var scene = game.Context.Scenes.ActiveScene;
        // The light is not handed to the driver, which has to find it in the scene by itself.
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        var driver = scene.CreateObject("Lighting").AddComponent<LightingManegar>();
        driver.Preset = LightingPre.Default;
        driver.TimeOfDay = configured;
        game.Step(2);
        // it found the scene's sun, wrapped the hour and took the gradients' colours at t
        Assert.Same(sun, driver.DirectionalLight);
        Assert.Equal(configured % 24f, driver.TimeOfDay);
        var settings = RenderWorld.Of(game.Context).Settings;
        Assert.Equal(LightingPre.Default.AmbientColor.Evaluate(t), settings.AmbientColor);
        Assert.Equal(LightingPre.Default.FogColor.Evaluate(t), settings.FogColor);
        Assert.Equal(LightingPre.Default.DirectionalColor.Evaluate(t), sun.Color);
        // The expected direction is the forward axis turned by the angles for t. Comparing by
        // distance leaves room for float rounding.
        var expected = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ,
            CoinWalk.Engine.EulerMath.FromEuler(t * 360f - 90f, 170f, 0f)));
        Assert.True(System.Numerics.Vector3.Distance(expected, sun.Transform.Forward) < 1e-3f, $"sun faces {sun.Transform.Forward}, pitch {pitch}");
    }

    [Fact]
    public void GradientsBlendBetweenTheirKeys()
    {
        var g = new ColorGradient((0f, Color.Black), (0.5f, Color.White), (1f, Color.Black));
        // 0.25 lies halfway between the black key at 0 and the white key at 0.5, hence the middle
        // grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), g.Evaluate(0.25f));
        Assert.Equal(Color.White, g.Evaluate(0.5f));
        // NaN compares false with any key position, yet a real colour must come back. The 7 below
        // lies beyond the last key and gets that key's colour.
        Assert.Equal(Color.Black, g.Evaluate(float.NaN));
        Assert.Equal(Color.Black, g.Evaluate(7f));
    }
}
