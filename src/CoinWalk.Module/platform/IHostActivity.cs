namespace CoinWalk.Module.Platform;

/// <summary>One host event: the method called on the host and its single text argument.</summary>
/// <param name="Frame">Frame count at the moment it was sent.</param>
/// <param name="Time">Game time in seconds at the moment it was sent.</param>
public readonly record struct HostEvent(string Name, string Arg, long Frame, double Time);

/// <summary>
/// The host's current activity: the module calls a named method on it with exactly one text.
/// Called only on the main thread.
/// </summary>
public interface IHostActivity
{
    void CallMethod(HostEvent hostEvent);
}
