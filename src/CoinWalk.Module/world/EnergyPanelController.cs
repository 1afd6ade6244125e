using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.World;

/// <summary>The energy panel: the walked distance with two decimals and the slider's remaining energy.</summary>
public sealed class EnergyPanelController : Component
{
    public Image? energySlider;
    public float energySliderMax = 100f;
    public Label? energySliderValue, distanceValue;
    public float distance;

    public void SetDistanceValue(float newDistance)
    {
        distance = newDistance;
        if (distanceValue is not null) distanceValue.Text = distance.ToString("F2", CultureInfo.InvariantCulture);
        var value = energySliderMax - distance / 50f;
        if (energySlider is not null) energySlider.FillAmount = Math.Clamp(value / Math.Max(energySliderMax, 1e-6f), 0f, 1f);
        if (energySliderValue is not null) energySliderValue.Text = value.ToString("F2", CultureInfo.InvariantCulture);
    }
}
