using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class InputTests
{
    /// <summary>Watches the input every frame and does the person's part on its own thread.</summary>
    sealed class Watcher : Component
    {
        public readonly ManualResetEventSlim Ready = new();
        public Vector2 WindowOrigin;
        public int WorldBegan;
        public int SpacePresses;
        public float MaxVerticalWhileTyping;
        public float MaxVerticalAfter;
        public UiSystem? Ui;
        int frames;

        /// <summary>Frames run so far (read by the person's thread).</summary>
        public int Frames => Volatile.Read(ref frames);

        protected override void Update()
        {
            if (Interlocked.Increment(ref frames) == 5)
            {
                WindowOrigin = Raylib_cs.Raylib.GetWindowPosition();
                Ready.Set();
            }
            if (Input.GetKeyDown(Key.Space)) SpacePresses++;
            foreach (var t in Input.WorldTouches)
                if (t.Phase == TouchPhase.Began) WorldBegan++;
            var v = Input.GetAxis("Vertical");
            if (Ui!.WantsKeyboard) MaxVerticalWhileTyping = Math.Max(MaxVerticalWhileTyping, v);
            else MaxVerticalAfter = Math.Max(MaxVerticalAfter, v);
        }
    }

    [Fact]
    public void MouseIsFingerZeroAndKeysTypeOrMoveDependingOnFocus()
    {
        WindowCollection.RequireDisplay();
        var clicks = 0;
        TextInput? field = null;
        ScrollList? list = null;
        Watcher? watcher = null;
        Exception? personFailed = null;
        var host = new DesktopHost(new DesktopHostOptions { Width = 400, Height = 200, Resizable = false, QuitAfterSeconds = 20 });
        host.Run(engine =>
        {
            engine.Scenes.Register("Input", scene =>
            {
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                canvas.ReferenceResolution = new Vector2(400, 200);
                var button = canvas.Add(new Button("Press"));
                button.Place(new Vector2(0.25f, 0.5f), new Vector2(120, 60), pivot: new Vector2(0.5f, 0.5f));
                button.Clicked += () => clicks++;
                field = canvas.Add(new TextInput("name"));
                field.Place(new Vector2(0.75f, 0.5f), new Vector2(160, 50), pivot: new Vector2(0.5f, 0.5f));
                list = canvas.Add(new ScrollList("List") { Padding = 0, Spacing = 0 });
                list.Place(new Vector2(0.5f, 1f), new Vector2(120, 40), pivot: new Vector2(0.5f, 1f));
                for (var i = 0; i < 5; i++) list.Add(new Label($"row {i}") { Size = new Vector2(120, 30) });
                watcher = scene.CreateObject("Watcher").AddComponent<Watcher>();
                watcher.Ui = UiSystem.Of(engine);
                var app = engine.Application;
                var w = watcher;
                new Thread(() =>
                {
                    try
                    {
                        if (!w.Ready.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the window never ran 5 frames");
                        Person(w.WindowOrigin, () => w.Frames);
                    }
                    catch (Exception e)
                    {
                        personFailed = e;
                    }
                    finally
                    {
                        app.RequestQuit();
                    }
                })
                { IsBackground = true }.Start();
            });
            engine.Scenes.LoadImmediately("Input");
        });

        Assert.Null(personFailed);
        // the slow click and the one whose press and release fall between two frames
        Assert.Equal(2, clicks);
        Assert.Equal("hi", field!.Text);
        Assert.Equal(0f, watcher!.MaxVerticalWhileTyping);
        // W alone walks (half the stick); Shift would push it all the way.
        Assert.Equal(0.5f, watcher.MaxVerticalAfter);
        Assert.Equal(1, watcher.WorldBegan);
        Assert.Equal(1, watcher.SpacePresses);
        Assert.True(list!.ScrollOffset > 0, "the wheel over the list did not scroll it");
    }

    static void Person(Vector2 origin, Func<int> frames)
    {
        using var x = new XTest();
        // Each event must be seen in a frame of its own: a press and its release read in one (slow) frame are
        // taken from raylib's queues (tested below for the mouse button and Space), not from the state it holds. So after each, two more frames must have
        // run, however long they take.
        void Pause()
        {
            var seen = frames();
            Thread.Sleep(150);
            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (frames() < seen + 2)
            {
                if (DateTime.UtcNow > limit) throw new TimeoutException("the window ran no frame for 10 s");
                Thread.Sleep(5);
            }
        }
        void Click(int px, int py)
        {
            x.MoveTo((int)origin.X + px, (int)origin.Y + py);
            Pause();
            x.Button(true);
            Pause();
            x.Button(false);
            Pause();
        }
        void Tap(string key)
        {
            x.Key(key, true);
            Pause();
            x.Key(key, false);
            Pause();
        }

        Click(100, 100);          // the button
        x.Button(true);           // again, pressed and released at once: both edges reach the window in one frame
        x.Button(false);
        Pause();
        Click(300, 100);          // the text field takes the keyboard
        Tap("h");
        Tap("i");
        Tap("w");
        Tap("BackSpace");         // the "w" typed into the field, not a step forward
        Tap("Escape");            // leave the field
        x.Key("w", true);         // now W walks
        Pause();
        Pause();
        x.Key("w", false);
        Pause();
        x.Key("space", true);     // a key tapped within one frame still counts once
        x.Key("space", false);
        Pause();
        Click(200, 20);           // empty space: a touch for the world
        x.MoveTo((int)origin.X + 200, (int)origin.Y + 180);
        Pause();
        x.Button(true, 5);        // the wheel, turned towards the user over the list
        x.Button(false, 5);
        Pause();
    }
}
