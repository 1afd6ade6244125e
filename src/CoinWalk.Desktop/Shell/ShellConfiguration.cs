namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The settings the shell saved (window size, quality, server and content addresses) sit between appsettings.json
/// and the environment, so a variable or an option given at start still wins. Runs driven by a script or stdio
/// ignore them.
/// </summary>
public static class ShellConfiguration
{
    public static IConfigurationRoot Build(string baseDirectory, IReadOnlyList<KeyValuePair<string, string?>> commandLine)
    {
        var first = DesktopSettings.BuildConfiguration(baseDirectory, commandLine);
        var transport = ModuleComposition.Transport(first);
        if (transport.Host.Length > 0 || transport.Script is not null) return first;
        var settings = DesktopSettings.From(first);
        string dataDir;
        try
        {
            dataDir = settings.ResolvedDataDir;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return first;
        }
        if (!File.Exists(Path.Combine(dataDir, ShellSettings.FileName))) return first;
        var saved = ShellSettings.Load(dataDir, out _);
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddInMemoryCollection(Layer(saved))
            .AddEnvironmentVariables("COINWALK_")
            .AddInMemoryCollection(commandLine)
            .Build();
    }

    public static IEnumerable<KeyValuePair<string, string?>> Layer(ShellSettings s)
    {
        yield return new("Window:Width", s.WindowWidth.ToString(System.Globalization.CultureInfo.InvariantCulture));
        yield return new("Window:Height", s.WindowHeight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Multisampling belongs to the window, made at start: the presets that ask for it (the others use the edge filter).
        yield return new("Window:Antialiasing", s.Quality is "Good" or "Beautiful" or "Fantastic" ? "true" : "false");
        if (s.Server.Length > 0) yield return new("Server", s.Server);
        if (s.Content.Length > 0) yield return new("Content", s.Content);
    }
}
