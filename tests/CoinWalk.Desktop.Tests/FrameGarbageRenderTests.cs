/*
 * Checks that window frames allocate no managed memory on the thread that runs them, even while
 * boxes come into view and leave it. The run callback loads a scene of boxes, one textured box and
 * a label, and an input hook does the rest: it counts frames, moves the boxes, waits for things to
 * settle, takes two readings of the allocation counter and quits. The difference and the probe are
 * captured locals, examined once the run has returned.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class FrameGarbageRenderTests
{
    [Fact]
    public void WindowFramesAllocateNothingWhileACrowdOfObjectsComesIntoViewAndGoes()
    {
        WindowCollection.RequireDisplay();
        // The boxes change every ten frames, so 120 measured frames hold six full cycles of few
        // and many.
        const int warmup = 120, measured = 120, few = 4, many = 48;
        var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false, Uncapped = true, QuitAfterSeconds = 60 });
        // Stays at -1 if the host's own 60 second limit ends the run first, which sets "never
        // measured" apart from a true zero.
        long spent = -1;
        var probe = new AllocationProbe();
        host.Run(engine =>
        {
            var boxes = new List<Transform>();
            engine.Scenes.Register("Crowd", scene =>
            {
                var cam = scene.CreateObject("Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 3, -14);
                var shared = new Material(new Color(0.8f, 0.3f, 0.2f));
                for (var i = 0; i < many; i++)
                {
                    var box = scene.CreateObject("Box" + i).AddComponent<MeshRenderer>();
                    box.Primitive = PrimitiveShape.Box;
                    box.Material = shared;
                    boxes.Add(box.Transform);
                }
                // a picture too, so the texture cache has entries to look over
                var pictured = scene.CreateObject("Pictured").AddComponent<MeshRenderer>();
                pictured.Primitive = PrimitiveShape.Box;
                // Two by two pixels of four bytes each make the 16 bytes.
                pictured.Material = new Material(Color.White) { MainTexture = Texture2D.FromPixels(2, 2, [.. Enumerable.Repeat((byte)200, 16)], "checks") };
                pictured.Transform.Position = new Vector3(4, -2, 0);
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                canvas.Add(new Label("Crowd", "Title") { FontSize = 20, Color = Color.White }).Place(new Vector2(0, 0), new Vector2(200, 30), new Vector2(10, 10));
            });
            engine.Scenes.LoadImmediately("Crowd");
            var frame = 0;
            long start = 0, first = 0;
            var placed = Vector2.Zero;
            var placedFor = 0;
            engine.Loop.AddHook(FramePhase.Input, () =>
            {
                frame++;
                // in view in front of the camera, or far behind it: a few, then all of them, every other ten frames
                var inView = frame / 10 % 2 == 0 ? many : few;
                // Frame 125 gives 125 / 10 = 12, which is even, so all 48 boxes are in view; frame
                // 135 gives 13, so only 4 are. Rows hold eight: box 10 goes to x = 2 * 1.5 - 5 =
                // -2 and y = 1.5. The position is set for each box on each frame, so the hook does
                // the same amount of work in both phases.
                for (var i = 0; i < boxes.Count; i++)
                    boxes[i].Position = i < inView ? new Vector3(i % 8 * 1.5f - 5, i / 8 * 1.5f, 0) : new Vector3(0, 0, -100);
                // a warm-up by time as well, and until the window has stayed put: the window's own settling (the desktop
                // host notes each new placement) is no frame's garbage
                var at = Raylib_cs.Raylib.GetWindowPosition();
                // Counts the frames in a row without a move; one move starts the count again from
                // zero.
                placedFor = at == placed ? placedFor + 1 : 0;
                placed = at;
                if (first == 0 && frame > warmup && engine.Time.UnscaledTime > 2 && placedFor > 30)
                {
                    first = frame;
                    // Attached before the first reading, so that the cost of attaching it is not
                    // counted.
                    engine.Loop.Probe = probe;
                    // The counter covers the calling thread only, so both readings have to come
                    // from this hook. Taken at the same point of two frames 120 apart, they span
                    // exactly 120 frames of work.
                    start = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (first > 0 && frame == first + measured)
                {
                    // Read before anything else in this branch, so that detaching the probe and
                    // asking to quit stay out of the sum.
                    spent = GC.GetAllocatedBytesForCurrentThread() - start;
                    engine.Loop.Probe = null;
                    engine.Application.RequestQuit();
                }
            });
        });

        Assert.True(spent >= 0, "the window quit before the frames were measured");
        Assert.True(spent == 0, $"{spent} bytes allocated in {measured} frames ({probe.Overhead} of them by the probe's own table); by whom:\n{probe.Report(measured)}");
    }
}
