/*
 * Appends the display controls to a column supplied by SettingsScreen, which afterwards reads the
 * column's Bottom to size the row around it. Each control hands its change straight to the shell,
 * and the captions show the values held when the rows were built.
 */
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The settings screen's display rows: window size, full screen, quality preset, textures and smoothing.</summary>
static class QualityRows
{
    public static void Add(Column col, ShellView v)
    {
        var settings = v.State.Settings;
        var shell = v.Shell;
        var (preset, textures, smoothing) = shell.QualityLabels();
        col.Add(ShellView.MakeButton("WindowSizeButton", v.T("WindowSize", $"{settings.WindowWidth}×{settings.WindowHeight}"), shell.NextWindowSize, ShellView.Plain), 44, 4);
        // The starting position comes from the engine's screen settings, not from the saved
        // settings used for the window size.
        var full = col.Add(new Toggle(v.T("Fullscreen"), Engine.Rendering.ScreenSettings.Of(shell.Engine).Fullscreen, "Toggle_Fullscreen"), 40, 8);
        full.Caption.FontSize = 22;
        full.Caption.Align = v.StartAlign;
        full.BoxOnRight = v.Arabic;
        full.ValueChanged += shell.SetFullscreen;
        // The preset is a text key and is translated before it goes into the caption; textures and
        // smoothing are inserted as they come.
        col.Add(ShellView.MakeButton("QualityButton", v.T("Quality", v.T(preset)), shell.NextQuality, ShellView.Plain), 44, 4);
        col.Add(ShellView.MakeButton("TexturesButton", v.T("Textures", textures), shell.NextTextureQuality, ShellView.Plain), 44, 4);
        col.Add(ShellView.MakeButton("SmoothingButton", v.T("Antialiasing", smoothing), shell.NextAntialiasing, ShellView.Plain), 44, 4);
        col.Add(v.Text(v.T("AppliesAtOnce"), 16, ShellView.Muted), 40);
    }
}
