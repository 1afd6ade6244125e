/*
 * Passes a campaign link to the platform's opener only after it proves non-empty, http or https,
 * and an opener service exists. Each of these checks logs its own line and returns false when it
 * fails.
 */
using CoinWalk.Engine;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Media;

/// <summary>Opens a campaign's link through the platform's opener: http and https only, every failure logged.</summary>
public static class LinkOpener
{
    public static bool OpenURL(EngineContext engine, string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            ModuleLog.Warning("OpenURL: the campaign has no link to open");
            return false;
        }
        if (!WebLinks.IsWebLink(link))
        {
            ModuleLog.Error("OpenURL refused \"" + link + "\": only http and https links are opened");
            return false;
        }
        if (engine.GetService<ILinkOpener>() is not { } opener)
        {
            ModuleLog.Warning("OpenURL: no link opener in this build for " + link);
            return false;
        }
        try
        {
            // The opener's own answer is returned; an exception from it is logged and becomes
            // false.
            return opener.Open(link);
        }
        catch (Exception e)
        {
            ModuleLog.Error("OpenURL " + link + " " + e.Message);
            return false;
        }
    }
}
