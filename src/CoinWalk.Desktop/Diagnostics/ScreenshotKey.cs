using System.Diagnostics;
using System.Globalization;
using CoinWalk.Engine;
using CoinWalk.Engine.Input;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// The CoinWalk folder in the user's pictures and its names: date and time, with "-2", "-3" … for more in one
/// second, never the name of a file there or of an earlier picture of this run (one may be written a frame later).
/// The F12 screenshots and the saved selfies share one, so they never take each other's names.
/// </summary>
public sealed class PictureFolder
{
    readonly HashSet<string> taken = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    public string Folder { get; set; } = "";

    /// <summary>A name no file has and no earlier picture of this run was given.</summary>
    public string NextPath(DateTime now)
    {
        var stem = Path.Combine(Folder, "CoinWalk-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));
        lock (gate)
        {
            for (var n = 1; ; n++)
            {
                var path = n == 1 ? stem + ".png" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png";
                if (!taken.Contains(path) && !File.Exists(path))
                {
                    taken.Add(path);
                    return path;
                }
            }
        }
    }
}

/// <summary>F12 saves the window as a PNG in the user's pictures folder, under CoinWalk/, named by date and time.</summary>
public sealed class ScreenshotKey : Component
{
    /// <summary>Where the shots go and how they are named.</summary>
    public PictureFolder Pictures { get; set; } = new();

    /// <summary>Saves the next drawn frame to the path and calls back on the main thread with an error, or null once written.</summary>
    public Action<string, Action<string?>> Capture { get; set; } = (_, done) => done("no window");

    public string Folder
    {
        get => Pictures.Folder;
        set => Pictures.Folder = value;
    }

    /// <summary>Told where a shot went (null error) or why it failed.</summary>
    public event Action<string, string?>? Saved;

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.F12)) Take();
    }

    /// <summary>Asks for a shot of the next frame; returns the path it will have.</summary>
    public string Take()
    {
        var path = NextPath(DateTime.Now);
        Capture(path, error => Saved?.Invoke(path, error));
        return path;
    }

    /// <summary>A name no file has and no earlier shot of this run was given (a shot is written a frame later).</summary>
    public string NextPath(DateTime now) => Pictures.NextPath(now);

    /// <summary>The CoinWalk folder in the user's pictures: the "Pictures" setting, else xdg-user-dir PICTURES, else ~/Pictures.</summary>
    public static string PicturesFolder(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.Combine(Path.GetFullPath(configured), "CoinWalk");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = XdgPictures(home) ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "CoinWalk");
    }

    static string? XdgPictures(string home)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir", "PICTURES") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000) || p.ExitCode != 0) return null;
            // xdg-user-dir answers the home folder itself when no pictures folder is set up
            return output.Length > 0 && Path.IsPathRooted(output) && output.TrimEnd('/') != home.TrimEnd('/') ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
