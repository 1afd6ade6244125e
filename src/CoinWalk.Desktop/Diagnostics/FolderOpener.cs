using System.Diagnostics;
using CoinWalk.Platform.Ar;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// Shows a folder in the desktop's file manager through the opener program (xdg-open, setting "Links:Opener").
/// The folder is the program's one argument, never a shell's command line.
/// </summary>
public sealed class FolderOpener(string program, ILogger log)
{
    public string Program => program;

    /// <summary>True when the opener started; false (logged as an error) when there is none or it failed.</summary>
    public bool Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            log.LogError("shell: the folder {Folder} does not exist", folder);
            return false;
        }
        if (DesktopArPlatform.FindProgram(program) is not { } path)
        {
            log.LogError("shell: no program to open folders ({Program} not found); the folder is {Folder}", program.Length > 0 ? program : "none set", folder);
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.GetFullPath(folder));
            var process = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            log.LogInformation("shell: opened {Folder} with {Program}", folder, program);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.LogError("shell: {Program} could not open {Folder}: {Reason}", program, folder, e.Message);
            return false;
        }
    }
}
