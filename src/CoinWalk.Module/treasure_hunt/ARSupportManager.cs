using CoinWalk.Engine;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.TreasureHunt;

/// <summary>Asks the device whether the AR services are installed. The module's AR decisions rest on the host's answer instead.</summary>
public static class ARSupportManager
{
    public const string ArServicesPackage = "com.google.ar.core";

    /// <summary>True when the AR services package is installed; false when it is not, or the query fails or has no one to ask.</summary>
    public static bool IsARCoreSupported()
    {
        try
        {
            return EngineContext.CurrentOrNull?.GetService<IArPlatform>() is { } ar && ar.IsPackageInstalled(ArServicesPackage);
        }
        catch (Exception e)
        {
            ModuleLog.Error("IsARCoreSupported " + e.Message);
            return false;
        }
    }
}
