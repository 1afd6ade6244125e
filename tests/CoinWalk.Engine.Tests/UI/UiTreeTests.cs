/*
 * Drives the UI through simulated input and checks layout, hit testing and who receives a touch.
 * Start builds a host with one canvas, and the Touch and Tap helpers queue a touch and step the
 * host so that it is handled. TouchWatcher stands for the game world and records the touches the
 * UI leaves to it. Where a test reads rectangles before any step, it calls UiSystem.Layout itself.
 * Most tests use a screen equal to the reference resolution, so canvas units there equal pixels.
 */
using System.Numerics;
using CoinWalk.Engine.Hosting;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;

namespace CoinWalk.Engine.Tests.UI;

public sealed class UiTreeTests
{
    /// <summary>
    /// Hands the host to the caller, who must dispose it; the tests do so through a using variable
    /// after the deconstruction.
    /// </summary>
    static (HeadlessHost Host, Canvas Canvas) Start(Vector2 screen)
    {
        var host = new HeadlessHost();
        host.Context.Input.ScreenSize = screen;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Zero scales by width alone: a 640 by 720 screen gives 640 / 1280 = 0.5 even though its
        // height matches the reference.
        canvas.MatchWidthOrHeight = 0f;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        return (host, canvas);
    }

    [Theory]
    // A corner-pinned element keeps its size in canvas units and its distance from the corner.
    [InlineData(1280, 720, 1f, 1280 - 16 - 200, 16)]
    [InlineData(2560, 1440, 2f, 2560 - 32 - 400, 32)]
    [InlineData(640, 720, 0.5f, 640 - 8 - 100, 8)]
    public void AnchorsFollowTheWindowSize(int w, int h, float scale, float expectX, float expectY)
    {
        var (host, canvas) = Start(new Vector2(w, h));
        using var _ = host;
        var badge = canvas.Add(new Panel("Badge"));
        // Anchor (1, 0) is the upper right corner, with y growing downwards. At scale 0.5 the
        // margin of 16 becomes 8 and the width of 200 becomes 100, so the left edge is 640 - 8 -
        // 100 = 532.
        badge.Place(new Vector2(1, 0), new Vector2(200, 50), new Vector2(-16, 16));
        var fill = canvas.Add(new Panel("Fill"));
        fill.Stretch(10);

        UiSystem.Of(host.Context).Layout();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var r = badge.ScreenRect;
        Assert.Equal(expectX, r.X, 2);
        Assert.Equal(expectY, r.Y, 2);
        Assert.Equal(200 * scale, r.Width, 2);
        var f = fill.ScreenRect;
        // The inset applies on both sides, so each dimension loses 20 canvas units.
        Assert.Equal(new UiRect(10 * scale, 10 * scale, w - 20 * scale, h - 20 * scale), f);
    }

    [Fact]
    public void ATapOnAButtonClicksItAndNeverReachesTheWorld()
    {
        var (host, canvas) = Start(new Vector2(1280, 720));
        using var _ = host;
        var button = canvas.Add(new Button("Go"));
        // Centred on the screen, the button covers x 540 to 740 and y 320 to 400.
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var worldTouches = new List<TouchPhase>();
        new GameObject("World").AddComponent<TouchWatcher>().Seen = worldTouches;

        Tap(host, new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.Empty(worldTouches);

        // Outside the button the same tap goes to the world.
        Tap(host, new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], worldTouches);

        // Hidden or disabled, the button neither clicks nor (when hidden) blocks.
        button.Interactable = false;
        Tap(host, new Vector2(640, 360));
        button.Visible = false;
        // Drops what earlier taps recorded, so the last check sees only the tap on the hidden
        // button.
        worldTouches.Clear();
        Tap(host, new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], worldTouches);
    }

    [Fact]
    public void ATouchThatStartsOnTheWorldStaysWithTheWorldOverTheUi()
    {
        var (host, canvas) = Start(new Vector2(1280, 720));
        using var _ = host;
        var button = canvas.Add(new Button("Go"));
        button.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var seen = new List<TouchPhase>();
        new GameObject("World").AddComponent<TouchWatcher>().Seen = seen;

        // The finger goes down at x 100, left of the button, and that decides its owner until it
        // lifts. Moving onto the button and lifting there must not click it.
        Touch(host, TouchPhase.Began, new Vector2(100, 360));
        Touch(host, TouchPhase.Moved, new Vector2(640, 360));
        Touch(host, TouchPhase.Ended, new Vector2(640, 360));

        Assert.Equal(0, clicks);
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended], seen);
    }

    [Fact]
    public void DraggingAListScrollsItInsteadOfPressingTheRow()
    {
        var (host, canvas) = Start(new Vector2(1280, 720));
        using var _ = host;
        var list = canvas.Add(new ScrollList("List") { Padding = 0, Spacing = 0 });
        list.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // A for loop shares one i between all the closures; without this copy each handler
            // would add 10.
            var n = i;
            // Anchors from 0 to 1 in x with a width of 0 make the row as wide as the list, leaving
            // only the height of 50 fixed.
            var row = list.Add(new Button($"Row {i}") { Size = new Vector2(0, 50), AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0) });
            row.Clicked += () => clicked.Add(n);
        }
        UiSystem.Of(host.Context).Layout();
        // Ten rows of 50 make 500, and the view shows 200 of them, which leaves 300 to scroll.
        Assert.Equal(500, list.ContentLength, 2);
        Assert.Equal(300, list.MaxScroll, 2);

        var top = list.ScreenRect.Y;
        // The press lands on row 3. Moving the finger up by 100 scrolls forward by 100, and the
        // drag cancels the press, so lifting clicks nothing.
        Touch(host, TouchPhase.Began, new Vector2(640, top + 150));
        Touch(host, TouchPhase.Moved, new Vector2(640, top + 100));
        Touch(host, TouchPhase.Moved, new Vector2(640, top + 50));
        Touch(host, TouchPhase.Ended, new Vector2(640, top + 50));
        Assert.Empty(clicked);
        Assert.Equal(100, list.ScrollOffset, 2);

        // Now row 2 sits at the top of the view: a tap there presses it.
        Tap(host, new Vector2(640, top + 25));
        Assert.Equal([2], clicked);

        // Scrolling never passes the end; rows scrolled out of view are not hit.
        list.ScrollOffset = 1000;
        Assert.Equal(300, list.ScrollOffset, 2);
        UiSystem.Of(host.Context).Layout();
        // At offset 300, row 5 lies just above the view and covers this point, so only clipping to
        // the list keeps it from being hit.
        Assert.Null(UiSystem.Of(host.Context).HitTest(new Vector2(640, top - 10)) as Button);
    }

    [Fact]
    public void ATextFieldTakesTypingOnceTappedAndSubmitsOnEnter()
    {
        var (host, canvas) = Start(new Vector2(1280, 720));
        using var _ = host;
        var field = canvas.Add(new TextInput("Your name") { MaxLength = 8 });
        field.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50));
        string? submitted = null;
        field.Submitted += t => submitted = t;
        var ui = UiSystem.Of(host.Context);

        // Text typed while no field has the keyboard must be dropped, not kept for the field that
        // is tapped next.
        host.Context.Input.AddTypedText("ignored");
        host.Step();
        Assert.Equal("", field.Text);

        Tap(host, new Vector2(640, 360));
        Assert.True(ui.WantsKeyboard);
        host.Context.Input.AddTypedText("Layla سعيد");
        host.Step();
        // "Layla " fills six of the eight places, so just two more letters fit.
        Assert.Equal("Layla سع", field.Text);

        // Each key is held for one step and then released, so it counts as one press. Backspace
        // takes off the last letter before Enter submits the rest.
        host.Context.Input.SetKey(Key.Backspace, true);
        host.Step();
        host.Context.Input.SetKey(Key.Backspace, false);
        host.Context.Input.SetKey(Key.Enter, true);
        host.Step();
        host.Context.Input.SetKey(Key.Enter, false);
        Assert.Equal("Layla س", submitted);

        // A tap elsewhere gives the keyboard back to the world.
        Tap(host, new Vector2(20, 20));
        Assert.False(ui.WantsKeyboard);
    }

    [Fact]
    public void ATogglesTapFlipsItAndReportsTheNewValue()
    {
        var (host, canvas) = Start(new Vector2(1280, 720));
        using var _ = host;
        var toggle = canvas.Add(new Toggle("Sound", isOn: true));
        toggle.Place(new Vector2(0, 0), new Vector2(240, 40), new Vector2(10, 10));
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        // Taps the element directly, with no touch or position. From on, two taps report false and
        // then true; the silent setter changes the state but adds no third value.
        UiSystem.Of(host.Context).Tap(toggle);
        UiSystem.Of(host.Context).Tap(toggle);
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([false, true], values);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void TheFrontCanvasIsHitFirstAndADestroyedCanvasStopsBlocking()
    {
        var (host, back) = Start(new Vector2(1280, 720));
        using var _ = host;
        var front = new GameObject("Front").AddComponent<Canvas>();
        front.SortOrder = 10;
        // The back panel fills the screen while the front one covers only x 590 to 690 and y 310
        // to 410, so (10, 10) reaches the back.
        var backPanel = back.Add(new Panel("Back")).Stretch();
        var frontPanel = front.Add(new Panel("Front"));
        frontPanel.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var ui = UiSystem.Of(host.Context);

        Assert.True(ui.IsPointerOverUi(new Vector2(640, 360)));
        Assert.Same(frontPanel, ui.HitTest(new Vector2(640, 360)));
        Assert.Same(backPanel, ui.HitTest(new Vector2(10, 10)));

        // Orders may change while the canvases are up.
        back.SortOrder = 20;
        // No step comes between, so hit testing has to take up the new order at once.
        Assert.True(ui.IsPointerOverUi(new Vector2(640, 360)));
        Assert.Same(backPanel, ui.HitTest(new Vector2(640, 360)));

        GameObject.Destroy(back.GameObject);
        GameObject.Destroy(front.GameObject);
        host.Step();
        Assert.False(ui.IsPointerOverUi(new Vector2(640, 360)));
    }

    /// <summary>
    /// Sends one touch phase per frame. The id is 0 each time, so successive calls act as one
    /// finger.
    /// </summary>
    static void Touch(HeadlessHost host, TouchPhase phase, Vector2 at)
    {
        host.Context.Input.AddTouch(new Touch(0, phase, at, Vector2.Zero));
        host.Step();
    }

    static void Tap(HeadlessHost host, Vector2 at)
    {
        Touch(host, TouchPhase.Began, at);
        Touch(host, TouchPhase.Ended, at);
    }

    /// <summary>
    /// Seen is replaced right after AddComponent and before any step, so Update writes into the
    /// test's own list.
    /// </summary>
    sealed class TouchWatcher : Component
    {
        public List<TouchPhase> Seen = [];

        protected override void Update()
        {
            foreach (var t in Input.WorldTouches) Seen.Add(t.Phase);
        }
    }
}
