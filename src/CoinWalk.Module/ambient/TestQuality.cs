using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Ambient;

/// <summary>
/// The quick quality switch: "1" to "6" jump to quality levels 0 to 5 for a look, without storing a preset.
/// Lives for the whole run.
/// </summary>
public sealed class TestQuality : Component
{
    public static TestQuality? inst;

    protected override void Awake()
    {
        inst = this;
        GameObject.DontDestroyOnLoad = true;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        ModuleLog.Info("qualityLevel  " + RenderWorld.Of(Engine).Quality.Level);
        SetQuality("1");
    }

    public void SetQuality(string InputQualityValue)
    {
        if (InputQualityValue is not { Length: 1 } || InputQualityValue[0] is < '1' or > '6')
        {
            ModuleLog.Info("Button does not change the quality settings!");
            return;
        }
        var level = InputQualityValue[0] - '1';
        RenderWorld.Of(Engine).Quality.SetLevel(level);
        ModuleLog.Info("Quality settings set to '" + RenderQuality.LevelNames[level] + "'");
    }

    /// <summary>A choice list's selected index, as its text.</summary>
#pragma warning disable IDE1006 // the name the choice list is bound to
    public void setQValue(int chang) => SetQuality(chang.ToString(System.Globalization.CultureInfo.InvariantCulture));
#pragma warning restore IDE1006
}
