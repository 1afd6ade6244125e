/*
 * Tests the script steps that stand in for a player's hands: hold, key, tap, tapObject and
 * teleport. The parsing tests call HostScript.Parse directly and check the resulting records or
 * the line number in the error. The behaviour tests build a Rig, a headless engine with a small
 * scene and a script runner, then step frames and look at what TapCounter, InputProbe or the
 * player's position recorded. The last test runs a whole script through DesktopHostLink to catch a
 * coin in the AR scene and reads the events file.
 */
using System.Numerics;
using CoinWalk.Desktop.Hosting;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;
using CoinWalk.TestSupport;

namespace CoinWalk.Desktop.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class ScriptInputStepTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "coinwalk-script-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The last test runs the real module, which keeps state in statics, so each test starts and
    /// ends with a reset.
    /// </summary>
    public ScriptInputStepTests() => ModuleStatics.Reset();

    public void Dispose()
    {
        ModuleStatics.Reset();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void InputStepsParse()
    {
        // Each step carries its line number, counted from 1. The key name matches in any case here
        // ("space" gives Key.Space), and tapObject without a timeout gets DefaultFindTimeout.
        var steps = HostScript.Parse([
            """{"hold":{"x":0.5,"y":-1},"seconds":1.5}""",
            """{"key":"space"}""",
            """{"tap":{"x":640,"y":360}}""",
            """{"tapObject":"Coins"}""",
            """{"teleport":{"tag":"Coins"},"timeout":2}""",
        ]);
        Assert.Equal<HostScriptStep>([
            new HostScriptStep.Hold(1, 0.5f, -1f, 1.5),
            new HostScriptStep.KeyPress(2, Key.Space),
            new HostScriptStep.Tap(3, 640, 360),
            new HostScriptStep.TapObject(4, "Coins", HostScript.DefaultFindTimeout),
            new HostScriptStep.Teleport(5, "Coins", 2),
        ], steps);
    }

    /// <summary>
    /// Each case breaks one rule: a stick value of 2, a missing duration or axis, an unknown key, a
    /// key given as a number (which plain enum parsing would accept), the None key, a negative or
    /// textual coordinate, an empty tag, a tag outside its object, a negative timeout.
    /// </summary>
    [Theory]
    [InlineData("""{"hold":{"x":2,"y":0},"seconds":1}""")]
    [InlineData("""{"hold":{"x":0,"y":0}}""")]
    [InlineData("""{"hold":{"x":0},"seconds":1}""")]
    [InlineData("""{"key":"Warp"}""")]
    [InlineData("""{"key":"5"}""")]
    [InlineData("""{"key":"None"}""")]
    [InlineData("""{"tap":{"x":-1,"y":3}}""")]
    [InlineData("""{"tap":{"x":"a","y":3}}""")]
    [InlineData("""{"tapObject":""}""")]
    [InlineData("""{"teleport":"Coins"}""")]
    [InlineData("""{"teleport":{"tag":"Coins"},"timeout":-1}""")]
    public void BadInputStepsFailWithTheirLine(string line)
    {
        var e = Assert.Throws<FormatException>(() => HostScript.Parse(["", line]));
        Assert.StartsWith("script line 2:", e.Message);
    }

    /// <summary>
    /// A headless engine with a scene holding a main camera and a TapRaycaster, plus a runner
    /// loaded with the given script. Time moves only when a test calls Host.Step or Host.RunFor.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new(seed: 1);
        public HostScriptRunner Runner { get; }
        public StringWriter Errors { get; } = new();
        public EngineContext Engine => Host.Context;

        /// <summary>
        /// The script text holds one step per line. No frame is stepped here, so a test can still
        /// place its objects before the first step runs.
        /// </summary>
        public Rig(string script)
        {
            Engine.Scenes.Register("Test", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.AddComponent<Camera>();
                s.CreateObject("TapRaycaster").AddComponent<TapRaycaster>();
            });
            Engine.Scenes.LoadImmediately("Test");
            // The runner sits in the persistent scene, apart from the Test scene its steps act on.
            Runner = Engine.Scenes.Persistent.CreateObject("HostScript").AddComponent<HostScriptRunner>();
            Runner.Configure(HostScript.Parse(script.Split('\n')), new HostCommandQueue(), Errors, null);
        }

        /// <summary>
        /// Makes an object a tap can find and hit: the collider gives the ray something to meet,
        /// the renderer makes it visible, and TapCounter records the hit.
        /// </summary>
        public GameObject Target(string name, string tag, Vector3 at)
        {
            var o = Engine.Scenes.ActiveScene.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = at;
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<MeshRenderer>().Primitive = PrimitiveShape.Sphere;
            o.AddComponent<TapCounter>();
            return o;
        }

        public void Dispose() => Host.Dispose();
    }

    sealed class TapCounter : Component, ITappable
    {
        public int Taps;
        public void OnTap() => Taps++;
    }

    /// <summary>
    /// Records one entry per frame, so a test can count how many frames an input lasted. Touches
    /// are joined as finger:phase@x/y, and the text is empty in a frame without any.
    /// </summary>
    sealed class InputProbe : Component
    {
        public readonly List<(float H, float V, bool SpaceDown, bool Space, string Touches)> Frames = [];

        protected override void Update() => Frames.Add((Engine.Input.GetAxis("Horizontal"), Engine.Input.GetAxis("Vertical"),
            Engine.Input.GetKeyDown(Key.Space), Engine.Input.GetKey(Key.Space),
            string.Join(",", Engine.Input.Touches.Select(t => t.FingerId + ":" + t.Phase + "@" + t.Position.X + "/" + t.Position.Y))));
    }

    [Fact]
    public void HoldKeyAndTapFeedTheEngineInput()
    {
        using var rig = new Rig("""
            {"hold":{"x":0.5,"y":-1},"seconds":0.5}
            {"key":"Space"}
            {"tap":{"x":100,"y":50}}
            """);
        var probe = rig.Engine.Scenes.ActiveScene.CreateObject("Probe").AddComponent<InputProbe>();
        rig.Host.RunFor(1);
        // Holding for 0.5 s is about 30 frames at 60 a second; the range allows two either way.
        // Comparing floats exactly works because 0.5 and -1 have exact binary forms.
        var held = probe.Frames.Where(f => f.H == 0.5f && f.V == -1f).Count();
        Assert.InRange(held, 28, 32);
        // The stick is back at rest once the hold is over.
        Assert.Equal((0f, 0f), (probe.Frames[^1].H, probe.Frames[^1].V));
        // The key press lasts a single frame: Space goes down once and is held in one frame only.
        Assert.Single(probe.Frames, f => f.SpaceDown);
        Assert.Single(probe.Frames, f => f.Space);
        var touches = probe.Frames.Select(f => f.Touches).Where(t => t.Length > 0).ToList();
        // A tap spans two frames, Began then Ended at the same point. Frames without touches are
        // filtered out first.
        Assert.Equal([$"{HostScriptRunner.ScriptFinger}:Began@100/50", $"{HostScriptRunner.ScriptFinger}:Ended@100/50"], touches);
        Assert.True(rig.Runner.Finished);
    }

    [Fact]
    public void TapObjectTapsTheNearestVisibleObjectWithTheTag()
    {
        using var rig = new Rig("""{"tapObject":"Coins","timeout":1}""");
        // Seen from the origin, near is about 6.1 away and far about 12. Hidden (3), Behind (3)
        // and Other (5) are all closer, so a search that ignored visibility, direction or tag
        // would pick one of them.
        var far = rig.Target("Far", "Coins", new Vector3(1, 0, 12));
        var near = rig.Target("Near", "Coins", new Vector3(-1, 0.5f, 6));
        var hidden = rig.Target("Hidden", "Coins", new Vector3(0, 0, 3));
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        var behind = rig.Target("Behind", "Coins", new Vector3(0, 0, -3));
        var other = rig.Target("Other", "Untagged", new Vector3(3, 0, 4));
        rig.Host.Step(4);
        Assert.Equal(1, near.GetComponent<TapCounter>()!.Taps);
        Assert.All([far, hidden, behind, other], o => Assert.Equal(0, o.GetComponent<TapCounter>()!.Taps));
        Assert.True(rig.Runner.Finished);
    }

    [Fact]
    public void TapObjectWaitsForOneAndStopsTheScriptWhenNoneComes()
    {
        using var rig = new Rig("""
            {"tapObject":"Coins","timeout":1}
            {"wait":0.2}
            {"tapObject":"Coins","timeout":0.5}
            """);
        rig.Host.ExpectError("script tapObject: no visible object tagged \"Coins\"");
        // Half of the first step's 1 s passes with nothing to tap, then the coin appears in time.
        rig.Host.RunFor(0.5);
        var coin = rig.Target("Coin", "Coins", new Vector3(0, 0, 5));
        rig.Host.Step(3);
        Assert.Equal(1, coin.GetComponent<TapCounter>()!.Taps);
        // With the coin inactive, the 0.2 s wait and the 0.5 s timeout together end within the 1 s
        // run below, so the last step must give up.
        coin.SetActive(false);
        rig.Host.RunFor(1);
        Assert.True(rig.Engine.Application.IsQuitRequested);
        Assert.Equal(HostScriptRunner.TimeoutExitCode, rig.Engine.Application.ExitCode);
        Assert.Contains("tapObject: no visible object tagged \"Coins\"", rig.Errors.ToString());
    }

    [Fact]
    public void TeleportMovesThePlayerOntoTheNearestTaggedObject()
    {
        using var rig = new Rig("""{"teleport":{"tag":"Coins"},"timeout":1}""");
        var player = rig.Engine.Scenes.ActiveScene.CreateObject("Player");
        player.Tag = "MainPlayer";
        // From here Near is about 3.6 away and Far about 31.6. The player must land exactly on
        // Near, its height of 0.2 included.
        player.Transform.Position = new Vector3(10, 0, 10);
        rig.Target("Far", "Coins", new Vector3(-20, 0, 0));
        rig.Target("Near", "Coins", new Vector3(12, 0.2f, 7));
        rig.Host.Step(2);
        Assert.Equal(new Vector3(12, 0.2f, 7), player.Transform.Position);
        Assert.True(rig.Runner.Finished);
    }

    [Fact]
    public void AScriptCatchesTheArCoinHeadless()
    {
        // The path alone creates nothing, and the script file is written into this folder.
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "ar.jsonl");
        File.WriteAllText(script, """
            {"waitFor":"UnityIsParkSceneisReady","timeout":5}
            {"cmd":"OpenARCoinScene"}
            {"waitFor":"CoinsAR_onAROpenedEvent","timeout":5}
            {"tapObject":"Coins","timeout":3}
            {"waitFor":"CoinsAR_onCloseEvent","timeout":5}
            {"quit":true}
            """);
        using var engine = new HeadlessHost(seed: 3);
        ModuleNotices.AllowNormalPlay(engine);
        engine.ExpectError("AR camera picture: backdrop \"" + Path.Combine(dir, "missing.png") + "\" not found");
        // the script opens the AR coin scene straight from the park: no campaign, so no logo, and no map to go back to
        engine.ExpectError("ARCoinController no campaign icon for map 0 campaign 0");
        engine.ExpectError("ARCoinController open map scene no gameplay scene was selected");
        var errors = new StringWriter();
        var events = Path.Combine(dir, "e.jsonl");
        // The block disposes the link before the events file is read below.
        using (var link = DesktopHostLink.Start(engine.Context, new DesktopHostLinkOptions
        {
            BuiltIn = TestBuiltIn.Content,
            DataDir = Path.Combine(dir, "data"),
            ScriptPath = script,
            EventsPath = events,
            Errors = errors,
            Ar = new CoinWalk.Platform.Ar.ArSettings { Backdrop = Path.Combine(dir, "missing.png") },
        }))
        {
            // The script's own quit step should end the run; 20 s is the cap.
            Assert.Equal(0, engine.Run(quitAfterSeconds: 20));
        }
        var names = File.ReadAllLines(events).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        var arOpened = names.IndexOf("CoinsAR_onAROpenedEvent");
        // IndexOf gives -1 when the event is absent. Zero fails as well, since the script waits
        // for the park's ready event before it opens the AR scene.
        Assert.True(arOpened > 0, string.Join(",", names) + errors);
        // Unlike a search for each name, this wants the three events directly after one another.
        Assert.Equal(["CoinsAR_onAROpenedEvent", "GamePlay_onPlayerCatchCoin", "CoinsAR_onCloseEvent"], names.Skip(arOpened).Take(3));
    }
}
