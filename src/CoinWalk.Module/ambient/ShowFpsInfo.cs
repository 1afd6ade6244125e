using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.UI;

namespace CoinWalk.Module.Ambient;

/// <summary>The frame-time readout: every <see cref="showTime"/> seconds, the mean frame time and the frame rate.</summary>
public sealed class ShowFpsInfo : Component
{
    public float showTime = 1f;
    public Label? tvFpsInfo;
    public int count;
    public float deltaTime;

    protected override void Update()
    {
        // the measured frame: the clock's own delta stops at 0.1 s, and a slow machine's frames would all read 100 ms
        deltaTime += Engine.Time.MeasuredDeltaTime;
        count++;
        if (deltaTime < showTime || count == 0) return;
        if (tvFpsInfo is not null) tvFpsInfo.Text = Format(deltaTime, count);
        count = 0;
        deltaTime = 0f;
    }

    public static string Format(float seconds, int frames) =>
        string.Format(CultureInfo.InvariantCulture, "frame: {0:0.0} ms ({1:0.} second)", seconds * 1000f / frames, frames / seconds);
}
