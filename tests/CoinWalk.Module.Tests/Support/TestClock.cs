using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Tests.Support;

/// <summary>A device clock that shows the real time until a test sets it.</summary>
public sealed class TestClock : IDeviceClock
{
    public DateTime? Now { get; set; }

    public DateTime LocalNow => Now ?? DateTime.Now;

    public void SetTime(int hour, int minute) => Now = DateTime.Today.AddHours(hour).AddMinutes(minute);
}
