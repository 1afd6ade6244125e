/*
 * Builds the settings as rows of one scroll list, using local helpers that each add a row and fill
 * it. Controls start from the current state and report changes to the shell, so nothing is
 * collected for a later save button. The rows appear in the order of the calls, and the advanced
 * ones are built only while state.AdvancedOpen is true. QualityRows fills a column nested in a
 * single row of the list.
 */
using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>
/// The player's settings in one scrolling column: language, playing switches, picture and window, controls, the
/// account; then a closed "Advanced" section with the addresses, debug logging and the remembered answers.
/// Every change applies at once.
/// </summary>
static class SettingsScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        var settings = state.Settings;
        var shell = v.Shell;
        var panel = v.Screenful(root, v.T("Settings"), "SettingsScreen");
        // ShellView.Rebuild looks this name up to keep the scroll offset, so pressing a button far
        // down does not throw the player back to the top.
        var list = panel.Add(new ScrollList("SettingsList") { Spacing = 8, Padding = 8 });
        list.AnchorMin = new Vector2(0.5f, 0);
        list.AnchorMax = new Vector2(0.5f, 1);
        list.Pivot = new Vector2(0.5f, 0);
        list.Position = new Vector2(0, 80);
        // The list is 760 wide, or 20 units short of each edge on canvases narrower than 800. It
        // starts 80 down and is 92 shorter than the panel, which leaves 12 units at the bottom.
        list.Size = new Vector2(MathF.Min(760f, v.Units.X - 40f), -92);

        // The base of the other helpers: a row as wide as the list, with a fixed height. The
        // content is added by the caller and stretched to fill it.
        UiElement Row(float height, string name = "")
        {
            var row = list.Add(new UiElement(name));
            row.AnchorMin = new Vector2(0, 0);
            row.AnchorMax = new Vector2(1, 0);
            row.Size = new Vector2(0, height);
            return row;
        }
        // Without a height the row gets 1.6 times the text size, so 18 gives 28.8. That suits a
        // single line; text that wraps needs its height passed in, as the key bindings do.
        Label Line(string text, float size, Color color, string name = "", float height = 0)
        {
            var label = Row(height > 0 ? height : size * 1.6f, name).Add(v.Text(text, size, color, null, name));
            label.Stretch();
            return label;
        }
        void Heading(string key) => Line(v.T(key), 24, ShellView.Accent, height: 44).VerticalAlign = VerticalAlign.Bottom;
        // The key does three jobs: it selects the caption, names the toggle and tells SetFlag
        // which setting to change. It must therefore be valid as a text key and as a flag.
        void Switch(string key, bool on)
        {
            var toggle = Row(42).Add(new Toggle(v.T(key), on, "Toggle_" + key));
            toggle.Stretch();
            toggle.Caption.FontSize = 22;
            toggle.Caption.Align = v.StartAlign;
            toggle.BoxOnRight = v.Arabic;
            toggle.ValueChanged += value => shell.SetFlag(key, value);
        }
        Button Action(string name, string caption, System.Action click, Color color, float height = 46)
        {
            var b = Row(height).Add(ShellView.MakeButton(name, caption, click, color));
            b.Stretch();
            return b;
        }

        Heading("Language");
        var langs = Row(48, "Languages");
        // Each language's name is fetched in that language rather than through v.T, so players can
        // find their own whatever is set now. The green button marks the current one.
        var en = langs.Add(ShellView.MakeButton("LanguageEnglish", ShellTexts.Get("English", false), () => shell.SetLanguage(false),
            v.Arabic ? ShellView.Plain : ShellView.Good));
        // The two buttons take 49 percent each with a 2 percent gap. English is on the left, and
        // the halves swap in Arabic so that English stays first in reading order.
        en.AnchorMin = new Vector2(v.X(0) == 0 ? 0f : 0.51f, 0);
        en.AnchorMax = new Vector2(v.X(0) == 0 ? 0.49f : 1f, 1);
        en.Size = Vector2.Zero;
        var ar = langs.Add(ShellView.MakeButton("LanguageArabic", ShellTexts.Get("Arabic", true), () => shell.SetLanguage(true),
            v.Arabic ? ShellView.Good : ShellView.Plain));
        ar.AnchorMin = new Vector2(v.X(0) == 0 ? 0.51f : 0f, 0);
        ar.AnchorMax = new Vector2(v.X(0) == 0 ? 1f : 0.49f, 1);
        ar.Size = Vector2.Zero;

        Heading("SectionPlay");
        Switch("Sounds", settings.Sounds);
        Switch("Movement", settings.Movement);
        Switch("Running", settings.Running);
        Switch("ArSupport", settings.ArSupport);

        Heading("SectionPicture");
        // window, fullscreen and quality, as the renderer offers them (each applies at once)
        var picture = Row(0, "PictureRows");
        var rows = new Column(picture, 0, 0);
        QualityRows.Add(rows, v);
        // The height is known only after QualityRows has added its controls. Left at 0, the row
        // would reserve no space in the list for them.
        picture.Size = new Vector2(0, rows.Bottom);

        Heading("SectionControls");
        Line(v.T("KeysLine"), 18, ShellView.Muted, "Bindings_Keys", 50).VerticalAlign = VerticalAlign.Top;
        foreach (var key in new[] { "PadMove", "PadLook", "PadButtons" })
            Line(v.T(key), 18, ShellView.Muted, "Bindings_" + key);
        Action("TutorialButton", v.T("TutorialButton"), shell.StartTutorial, ShellView.Plain);

        Heading("SectionAccount");
        var who = Line(state.Identity is { } id ? v.T("SignedInAs", id.UserName) : v.T("NotSignedIn"), 20, Color.White, "SignedInAs");
        who.Wrap = false;
        who.Ellipsis = true;
        // The button exists only for a signed-in player; otherwise the NotSignedIn line stands
        // alone.
        if (state.Identity is not null) Action("SignOutButton", v.T("SignOut"), shell.SignOut, ShellView.Danger);

        Action("AdvancedButton", v.T(state.AdvancedOpen ? "AdvancedOpen" : "Advanced"), shell.ToggleAdvanced, new Color(0.22f, 0.26f, 0.36f), 44);
        // Everything below belongs to the advanced section, so a row that should stay visible has
        // to be added above this line.
        if (!state.AdvancedOpen) return;
        Switch("DebugLogging", settings.DebugLogging);
        Line(v.T("ServerAddress"), 18, ShellView.Muted);
        // The backend's address is the field's hint and the saved setting its text. The name also
        // lets ShellView.Rebuild return the focus and the half-typed text after a rebuild.
        var server = Row(48).Add(new TextInput(shell.Backend.GameServer, "ServerField") { Text = settings.Server });
        server.Stretch();
        // An address is handed over on submit, not on each keystroke. The flag tells the two
        // apart: true for the game server, false for the content service.
        server.Submitted += t => shell.SetAddress(true, t);
        Line(v.T("ContentAddress"), 18, ShellView.Muted);
        var content = Row(48).Add(new TextInput(shell.Backend.ContentService.ToString(), "ContentField") { Text = settings.Content });
        content.Stretch();
        content.Submitted += t => shell.SetAddress(false, t);
        Action("ForgetPermissions", v.T("Forget"), shell.ForgetPermissions, ShellView.Plain);
        Line(v.T("ForgetHint"), 18, ShellView.Muted);
    }
}
