using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Hosting;

/// <summary>Today at a chosen hour (<c>--hour</c>): to see a map's night or afternoon sky at any time.</summary>
public sealed class FixedHourClock(int hour) : IDeviceClock
{
    public DateTime LocalNow => DateTime.Today.AddHours(hour).AddMinutes(DateTime.Now.Minute);
}
