/*
 * Supplies local wall-clock time through an interface, with a system implementation reading
 * DateTime.Now.
 */
namespace CoinWalk.Module.Platform;

/// <summary>The device's local clock.</summary>
public interface IDeviceClock
{
    DateTime LocalNow { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime LocalNow => DateTime.Now;
}
