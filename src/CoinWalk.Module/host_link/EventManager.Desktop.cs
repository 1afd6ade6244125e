using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

// Host commands the desktop adds to the hub's vocabulary.
public sealed partial class EventManager
{
    /// <summary>
    /// Sets <see cref="mode"/> from "Online" or "Offline". A phone build fixes the mode when it is built; the desktop
    /// shell offers both ways to play, so it sets the mode before each map visit opens. Anything else is logged and
    /// leaves the mode as it was.
    /// </summary>
    public void SetModuleMode(string word)
    {
        Mode? next = word.Trim() switch
        {
            var w when string.Equals(w, nameof(Mode.Online), StringComparison.OrdinalIgnoreCase) => Mode.Online,
            var w when string.Equals(w, nameof(Mode.Offline), StringComparison.OrdinalIgnoreCase) => Mode.Offline,
            _ => null,
        };
        // The argument is not echoed: a host that sent the wrong command's text may have sent a token.
        if (next is not { } m)
        {
            ModuleLog.Error("SetModuleMode wants \"Online\" or \"Offline\"; the mode stays " + mode);
            return;
        }
        if (m == mode) return;
        mode = m;
        ModuleLog.Info("SetModuleMode " + mode);
    }
}
