using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Physics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Hosting;

// The input steps: what they ask for is fed into the engine's input at the start of the following frames, after
// the window's own input, so a script's joystick, keys and taps win over the idle mouse and keyboard.
public sealed partial class HostScriptRunner
{
    /// <summary>The finger scripted taps use, apart from the mouse's finger 0.</summary>
    public const int ScriptFinger = 7;

    readonly Queue<Key> keyPresses = new();
    readonly Queue<Vector2> taps = new();
    Key? keyToRelease;
    Vector2? tapToEnd;
    Vector2? heldAxes;
    bool releaseAxes;
    bool inputHooked;
    // true when the UI routes its touches before this runner feeds its own, so scripted taps are routed here
    bool uiRanBefore;

    protected override void Awake()
    {
        uiRanBefore = Engine.GetService<UiSystem>() is not null;
        Engine.Loop.AddHook(FramePhase.Input, FeedInput);
        inputHooked = true;
    }

    protected override void OnDestroy()
    {
        if (inputHooked) Engine.Loop.RemoveHook(FramePhase.Input, FeedInput);
        inputHooked = false;
    }

    void FeedInput()
    {
        var input = Engine.Input;
        if (heldAxes is { } axes)
        {
            input.SetAxis("Horizontal", axes.X);
            input.SetAxis("Vertical", axes.Y);
        }
        else if (releaseAxes)
        {
            input.SetAxis("Horizontal", 0f);
            input.SetAxis("Vertical", 0f);
            releaseAxes = false;
        }

        if (keyToRelease is { } up)
        {
            input.SetKey(up, false);
            keyToRelease = null;
        }
        else if (keyPresses.TryDequeue(out var down))
        {
            input.SetKey(down, true);
            keyToRelease = down;
        }

        if (tapToEnd is { } end)
        {
            input.AddTouch(new Touch(ScriptFinger, TouchPhase.Ended, end, Vector2.Zero));
            if (uiRanBefore && UiSystem.Of(Engine).PointerUp(ScriptFinger, end)) input.Consume(ScriptFinger);
            tapToEnd = null;
        }
        else if (taps.TryDequeue(out var at))
        {
            input.PointerPosition = at;
            input.AddTouch(new Touch(ScriptFinger, TouchPhase.Began, at, Vector2.Zero));
            if (uiRanBefore && UiSystem.Of(Engine).PointerDown(ScriptFinger, at)) input.Consume(ScriptFinger);
            tapToEnd = at;
        }
    }

    /// <summary>Runs or continues an input step; false while it still waits.</summary>
    bool RunInputStep(HostScriptStep step)
    {
        switch (step)
        {
            case HostScriptStep.Hold h:
                if (double.IsNaN(waitUntil))
                {
                    waitUntil = Engine.Time.Time + h.Seconds;
                    heldAxes = new Vector2(h.X, h.Y);
                }
                if (Engine.Time.Time + 1e-5 < waitUntil) return false;
                waitUntil = double.NaN;
                heldAxes = null;
                releaseAxes = true;
                return true;
            case HostScriptStep.KeyPress k:
                keyPresses.Enqueue(k.Key);
                return true;
            case HostScriptStep.Tap t:
                taps.Enqueue(new Vector2(t.X, t.Y));
                return true;
            case HostScriptStep.TapObject o:
                if (NearestVisible(o.Tag) is { } pixel)
                {
                    waitUntil = double.NaN;
                    taps.Enqueue(pixel);
                    return true;
                }
                return WaitForFind(o.Line, o.TimeoutSeconds, "tapObject: no visible object tagged \"" + o.Tag + "\"");
            case HostScriptStep.Teleport p:
                if (TryTeleport(p.Tag))
                {
                    waitUntil = double.NaN;
                    return true;
                }
                return WaitForFind(p.Line, p.TimeoutSeconds, "teleport: no \"MainPlayer\" and object tagged \"" + p.Tag + "\"");
            default:
                return true;
        }
    }

    // Waits in game time for what the step looks for; at the time-out the script stops as a timed-out waitFor does.
    bool WaitForFind(int line, double timeout, string what)
    {
        if (double.IsNaN(waitUntil)) waitUntil = Engine.Time.Time + timeout;
        if (Engine.Time.Time + 1e-5 < waitUntil) return false;
        waitUntil = double.NaN;
        Report("script step " + (next + 1) + " (line " + line + "): " + what + " after " + timeout + " s");
        ModuleLog.Error("script " + what);
        Engine.Application.RequestQuit(TimeoutExitCode);
        return false;
    }

    /// <summary>
    /// The pixel of the nearest object with the tag that is active, drawn (or has nothing to draw) and in front of
    /// the main camera inside the screen; its collider's middle when it has one, so the tap's ray meets it.
    /// </summary>
    public Vector2? NearestVisible(string tag)
    {
        if (Camera.Main is not { } camera) return null;
        var screen = Engine.Input.ScreenSize;
        Vector2? best = null;
        var bestDepth = float.MaxValue;
        foreach (var o in Engine.Scenes.FindGameObjectsWithTag(tag))
        {
            var renderers = o.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
            if (renderers.Count > 0 && !renderers.Any(r => r.IsActiveAndEnabled)) continue;
            var point = o.GetComponentInChildren<Collider>() is { } c ? Middle(c) : o.Transform.Position;
            var p = camera.WorldToScreenPoint(point, screen);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Z <= camera.NearClip) continue;
            if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y || p.Z >= bestDepth) continue;
            bestDepth = p.Z;
            best = new Vector2(p.X, p.Y);
        }
        return best;
    }

    static Vector3 Middle(Collider c)
    {
        var (min, max) = c.Bounds;
        // before the physics world has it, the bounds are the object's position alone
        return min == max ? c.Transform.TransformPoint(c.Center) : (min + max) * 0.5f;
    }

    /// <summary>Moves the "MainPlayer" object onto the nearest other object with the tag; false when either is missing.</summary>
    public bool TryTeleport(string tag)
    {
        if (Engine.Scenes.FindWithTag("MainPlayer") is not { } player) return false;
        GameObject? nearest = null;
        var bestDistance = float.MaxValue;
        foreach (var o in Engine.Scenes.FindGameObjectsWithTag(tag))
        {
            if (o == player) continue;
            var d = Vector3.DistanceSquared(o.Transform.Position, player.Transform.Position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            nearest = o;
        }
        if (nearest is null) return false;
        player.Transform.Position = nearest.Transform.Position;
        ModuleLog.Info("script teleport onto " + nearest.Name);
        return true;
    }
}
