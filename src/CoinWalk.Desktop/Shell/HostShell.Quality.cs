using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Ambient;

namespace CoinWalk.Desktop.Shell;

// The display settings: the quality preset, its texture and anti-aliasing parts, window size and full screen, all
// applied at once through the module's quality menu; the preset is kept in shell.json as well, so the next start
// opens the window with multisampling when the preset asks for it.
public sealed partial class HostShell
{
    /// <summary>The presets the menu offers, cheapest first.</summary>
    public static IReadOnlyList<string> Presets => [.. RenderQuality.LevelNames.Take(6)];

    public static int PresetIndex(string name) => Math.Max(0, Presets.ToList().IndexOf(name));

    /// <summary>Hands the saved preset to the module's menu (after the park scene made it).</summary>
    void ApplyQuality() => QualitySettingsMenu.inst?.SetQuality(PresetIndex(State.Settings.Quality));

    public void NextQuality()
    {
        State.Settings.Quality = Presets[(PresetIndex(State.Settings.Quality) + 1) % Presets.Count];
        ApplyQuality();
        SaveSettings();
        Rebuild();
    }

    public void NextTextureQuality()
    {
        if (QualitySettingsMenu.inst is not { } menu) return;
        menu.SetTextureQuality((menu.textureDropdown.value + 1) % menu.textureDropdown.Options.Count);
        Rebuild();
    }

    public void NextAntialiasing()
    {
        if (QualitySettingsMenu.inst is not { } menu) return;
        menu.SetAntiAliasing((menu.aaDropdown.value + 1) % menu.aaDropdown.Options.Count);
        Rebuild();
    }

    public void NextWindowSize()
    {
        State.NextWindowSize();
        var menu = QualitySettingsMenu.inst;
        var index = menu?.resolutions.FindIndex(r => r.Width == State.Settings.WindowWidth && r.Height == State.Settings.WindowHeight) ?? -1;
        if (menu is not null && index >= 0) menu.SetResolution(index);
        else ScreenSettings.Of(Engine).RequestSize(State.Settings.WindowWidth, State.Settings.WindowHeight);
        SaveSettings();
        Rebuild();
    }

    public void SetFullscreen(bool on)
    {
        if (QualitySettingsMenu.inst is { } menu) menu.SetFullscreen(on);
        else ScreenSettings.Of(Engine).RequestFullscreen(on);
    }

    /// <summary>What the display rows show: preset, textures, anti-aliasing.</summary>
    public (string Preset, string Textures, string Antialiasing) QualityLabels()
    {
        var menu = QualitySettingsMenu.inst;
        return (State.Settings.Quality, menu?.textureDropdown.Label ?? "", menu?.aaDropdown.Label ?? "");
    }
}
