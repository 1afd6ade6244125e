using System.Numerics;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>Language, the module's switches, window and quality on one side; addresses and the account on the other.</summary>
static class SettingsScreen
{
    public static void Build(UiElement root, ShellView v)
    {
        var settings = v.State.Settings;
        var shell = v.Shell;
        var panel = v.Screenful(root, v.T("Settings"), "SettingsScreen");
        var left = panel.Add(new UiElement("SettingsLeft"));
        left.AnchorMin = new Vector2(v.X(0), 0);
        left.AnchorMax = new Vector2(v.X(0), 1);
        left.Pivot = new Vector2(v.X(0), 0);
        left.Position = new Vector2(v.Arabic ? -60 : 60, 90);
        left.Size = new Vector2(520, -110);
        var col = new Column(left, 0, 0);
        col.Add(v.Text(v.T("Language"), 22, ShellView.Muted), 30, 4);
        var langs = col.Add(new UiElement("Languages"), 48, 18);
        var en = langs.Add(ShellView.MakeButton("LanguageEnglish", ShellTexts.Get("English", false), () => shell.SetLanguage(false),
            v.Arabic ? ShellView.Plain : ShellView.Good));
        en.Place(new Vector2(0, 0), new Vector2(250, 48));
        var ar = langs.Add(ShellView.MakeButton("LanguageArabic", ShellTexts.Get("Arabic", true), () => shell.SetLanguage(true),
            v.Arabic ? ShellView.Good : ShellView.Plain));
        ar.Place(new Vector2(1, 0), new Vector2(250, 48));
        foreach (var (key, on) in new[] { ("Sounds", settings.Sounds), ("Movement", settings.Movement), ("Running", settings.Running), ("ArSupport", settings.ArSupport), ("DebugLogging", settings.DebugLogging) })
        {
            var toggle = col.Add(new Toggle(v.T(key), on, "Toggle_" + key), 40, 8);
            toggle.Caption.FontSize = 22;
            toggle.Caption.Align = v.StartAlign;
            toggle.BoxOnRight = v.Arabic;
            var k = key;
            toggle.ValueChanged += value => shell.SetFlag(k, value);
        }
        QualityRows.Add(col, v);

        var right = panel.Add(new UiElement("SettingsRight"));
        right.AnchorMin = new Vector2(v.X(1), 0);
        right.AnchorMax = new Vector2(v.X(1), 1);
        right.Pivot = new Vector2(v.X(1), 0);
        right.Position = new Vector2(v.Arabic ? 60 : -60, 90);
        right.Size = new Vector2(520, -110);
        var col2 = new Column(right, 0, 0);
        col2.Add(v.Text(v.T("ServerAddress"), 20, ShellView.Muted), 28, 4);
        var server = col2.Add(new TextInput(shell.Backend.GameServer, "ServerField") { Text = settings.Server }, 48, 16);
        server.Submitted += t => shell.SetAddress(true, t);
        col2.Add(v.Text(v.T("ContentAddress"), 20, ShellView.Muted), 28, 4);
        var content = col2.Add(new TextInput(shell.Backend.ContentService.ToString(), "ContentField") { Text = settings.Content }, 48, 30);
        content.Submitted += t => shell.SetAddress(false, t);
        col2.Add(ShellView.MakeButton("ForgetPermissions", v.T("Forget"), shell.ForgetPermissions, ShellView.Plain), 44);
        col2.Add(ShellView.MakeButton("TutorialButton", v.T("TutorialButton"), shell.StartTutorial, ShellView.Plain), 44);
        col2.Add(ShellView.MakeButton("SignOutButton", v.T("SignOut"), shell.SignOut, ShellView.Danger), 44, 20);
        col2.Add(v.Text(v.T("PadBindings"), 20, ShellView.Muted), 28, 4);
        foreach (var line in new[] { "PadMove", "PadLook", "PadButtons" })
            col2.Add(v.Text(v.T(line), 16, ShellView.Muted, name: "Bindings_" + line), 22, 2);
    }
}
