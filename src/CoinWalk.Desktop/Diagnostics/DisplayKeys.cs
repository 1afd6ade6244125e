/*
 * Polls the keyboard each frame for display shortcuts and drives the quality, readout and sky
 * components with them. Awake builds a hidden label and a disabled readout on one canvas, and
 * Update then turns key presses into calls. A quality choice made before TestQuality has an
 * instance waits in pendingQuick for a later Update.
 */
using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Ambient;
using CoinWalk.Module.World;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// Keys for looking at the display: Ctrl+1 to Ctrl+6 the quick quality switch (not stored), F3 the frame-time
/// readout with the screen size in the log, F9 the next sky (day, noon, night).
/// </summary>
public sealed class DisplayKeys : Component
{
    static readonly Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6];

    ShowFpsInfo? readout;
    Label? label;
    ScreenResTest? screenLog;
    Vector2 lastSize;
    string? pendingQuick;

    protected override void Awake()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = 200;
        label = canvas.Add(new Label("", "FrameReadout")
        {
            FontSize = 18f,
            Color = new Engine.Rendering.Color(1f, 1f, 0.6f),
            ShadowColor = new Engine.Rendering.Color(0f, 0f, 0f, 0.85f),
            Align = HorizontalAlign.Center,
            Wrap = false,
            Visible = false,
        });
        // under the map's bar of counters, which fills the top of the window
        label.Place(new Vector2(0.5f, 0), new Vector2(320, 26), new Vector2(0, 62));
        readout = GameObject.AddComponent<ShowFpsInfo>();
        readout.tvFpsInfo = label;
        readout.Enabled = false;
        screenLog = GameObject.AddComponent<ScreenResTest>();
        screenLog.rect = label;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        // Runs ahead of the keyboard check below, so a waiting choice is still applied while the
        // UI holds the keyboard.
        if (pendingQuick is { } value && TestQuality.inst is { } quick)
        {
            // its own start applies "1" first
            pendingQuick = null;
            quick.SetQuality(value);
        }
        if (UiSystem.Of(Engine).WantsKeyboard) return;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        // The index is zero-based and the choice one-based: Ctrl+3 matches i = 2 and passes 3,
        // which reaches SetQuality as "3".
        for (var i = 0; ctrl && i < digits.Length; i++)
            if (input.GetKeyDown(digits[i])) QuickQuality(i + 1);
        if (input.GetKeyDown(Key.F3)) ToggleReadout();
        if (input.GetKeyDown(Key.F9)) SkyboxManager.inst?.ChangeSkyboxMaterial_Test();
        // Logs a resize once, and only while the readout is on; lastSize goes stale while it is
        // off, so ToggleReadout refreshes it.
        if (readout is { Enabled: true } && input.ScreenSize != lastSize)
        {
            lastSize = input.ScreenSize;
            screenLog?.ScreenRes();
        }
    }

    void QuickQuality(int choice)
    {
        var text = choice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TestQuality.inst is { } quick)
        {
            quick.SetQuality(text);
            return;
        }
        // Created under the persistent scene on first use; later presses find TestQuality.inst and
        // take the branch above.
        Engine.Scenes.Persistent.CreateObject("TestQuality").AddComponent<TestQuality>();
        pendingQuick = text;
    }

    void ToggleReadout()
    {
        if (readout is null || label is null) return;
        readout.Enabled = !readout.Enabled;
        label.Visible = readout.Enabled;
        label.Text = readout.Enabled ? "frame: …" : "";
        if (!readout.Enabled) return;
        // Taken here so that the size check in the same Update sees no change and does not log the
        // size twice.
        lastSize = Engine.Input.ScreenSize;
        screenLog?.ScreenRes();
        screenLog?.ButtonRes();
    }
}
