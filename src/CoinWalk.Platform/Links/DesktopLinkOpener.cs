using System.Diagnostics;
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform.Links;

/// <summary>
/// Opens web links in the desktop's browser through xdg-open. Without that program the link goes to
/// <see cref="Show"/> (the shell shows it with a copy button), else it is only logged.
/// </summary>
public sealed class DesktopLinkOpener(string program = "xdg-open") : ILinkOpener
{
    /// <summary>Shows a link the desktop cannot open (main thread); none means the log is all there is.</summary>
    public Action<string>? Show { get; set; }

    public bool Open(string link)
    {
        if (!WebLinks.IsWebLink(link))
        {
            ModuleLog.Error("link refused \"" + link + "\": only http and https links are opened");
            return false;
        }
        if (program.Length > 0 && Ar.DesktopArPlatform.FindProgram(program) is { } path)
        {
            try
            {
                var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                // one argument, never a shell: the link cannot become a command
                start.ArgumentList.Add(link);
                var process = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) => process.Dispose();
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                ModuleLog.Info("link opened with " + program + ": " + link);
                return true;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                ModuleLog.Error("link " + link + " could not be opened with " + program + ": " + e.Message);
            }
        }
        if (Show is { } show)
        {
            show(link);
            return true;
        }
        ModuleLog.Warning("no program to open links; the link is " + link);
        return false;
    }
}
