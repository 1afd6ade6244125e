using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Ambient;

/// <summary>A choice list of the menu: its entries and the one chosen.</summary>
public sealed class ChoiceList(IReadOnlyList<string> options)
{
    public IReadOnlyList<string> Options { get; } = options;
    public int value;

    public string Label => value >= 0 && value < Options.Count ? Options[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// The graphics quality menu: a preset picks the platform's quality level (shadows, render scale), the texture
/// reduction and the anti-aliasing; the chosen preset is stored and applied again at the next start. The first
/// instance lives for the whole run.
/// </summary>
public sealed class QualitySettingsMenu : Component
{
    public static QualitySettingsMenu? inst;

    public ChoiceList qualityDropdown = new([.. RenderQuality.LevelNames.Take(6)]);
    public ChoiceList textureDropdown = new(["Full", "Half", "Quarter", "Eighth"]);
    public ChoiceList aaDropdown = new(["Off", "Edge filter", "2x", "4x"]);
    public List<(int Width, int Height)> resolutions = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>Preset → texture reduction and anti-aliasing value.</summary>
    public static (int Texture, int Antialiasing) PresetOf(int preset) => preset switch
    {
        0 or 1 => (3, 0),
        2 => (2, 1),
        3 => (1, 2),
        4 or 5 => (0, 3),
        _ => (1, 1),
    };

    /// <summary>Raised after a preset, texture or anti-aliasing change (the shell's menu redraws).</summary>
    public event Action? Changed;

    RenderQuality Quality => RenderWorld.Of(Engine).Quality;

    IPreferenceStore? Store => Engine.GetService<ModuleServices>()?.Store;

    protected override void Awake()
    {
        if (inst is { IsDestroyed: false } && inst != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        GameObject.DontDestroyOnLoad = true;
        LoadSettings();
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public void LoadSettings()
    {
        var value = Store?.GetInt(Consts.QualitySettingPreference, 0) ?? 0;
        ModuleLog.Info("QualitySettingPreference " + value);
        SetQuality(value);
    }

    public void SetQuality(int qualityIndex)
    {
        ModuleLog.Info("qualityIndex " + qualityIndex);
        // The platform has levels 0 to 6; a negative index switches nothing either.
        if (qualityIndex is >= 0 and <= 6) Quality.SetLevel(qualityIndex);
        var (texture, aa) = PresetOf(qualityIndex);
        textureDropdown.value = texture;
        aaDropdown.value = aa;
        qualityDropdown.value = qualityIndex;
        Quality.TextureReduction = texture;
        Quality.SetAntialiasingValue(aa);
        SaveSettings();
        Changed?.Invoke();
    }

    public void SetTextureQuality(int textureIndex)
    {
        Quality.TextureReduction = textureIndex;
        textureDropdown.value = Quality.TextureReduction;
        Changed?.Invoke();
    }

    public void SetAntiAliasing(int aaIndex)
    {
        Quality.SetAntialiasingValue(aaIndex);
        aaDropdown.value = Math.Clamp(aaIndex, 0, aaDropdown.Options.Count - 1);
        Changed?.Invoke();
    }

    public void SetFullscreen(bool isFullscreen) => ScreenSettings.Of(Engine).RequestFullscreen(isFullscreen);

    /// <summary>Applies that entry's size; full screen stays as it is (the size is the window's once it leaves).</summary>
    public void SetResolution(int resolutionIndex)
    {
        if (resolutionIndex < 0 || resolutionIndex >= resolutions.Count)
        {
            ModuleLog.Error("SetResolution " + resolutionIndex + " is not one of the " + resolutions.Count + " sizes");
            return;
        }
        var (w, h) = resolutions[resolutionIndex];
        ScreenSettings.Of(Engine).RequestSize(w, h);
    }

    public void SaveSettings()
    {
        ModuleLog.Info("SaveSettings " + qualityDropdown.value);
        Store?.SetInt(Consts.QualitySettingPreference, qualityDropdown.value);
    }

    public void ExitGame() => Engine.Application.RequestQuit();
}
