namespace CoinWalk.Desktop;

/// <summary>
/// What the program was asked to do, from appsettings.json, then COINWALK_* environment variables
/// (COINWALK_Window__Width=…), then the command line; later sources win.
/// </summary>
public sealed class DesktopSettings
{
    public WindowSettings Window { get; set; } = new();

    public bool Headless { get; set; }

    public double? QuitAfter { get; set; }

    public string? Screenshot { get; set; }

    public double ScreenshotAt { get; set; } = 1;

    /// <summary>Preferences and caches; empty means the user's data folder.</summary>
    public string DataDir { get; set; } = "";

    public int Seed { get; set; }

    /// <summary>Game server address (ws:// or wss://); empty starts one inside the program.</summary>
    public string? Server { get; set; }

    /// <summary>Content service address (http:// or https://); empty serves the sample content from the data folder.</summary>
    public string? Content { get; set; }

    public bool Uncapped { get; set; }

    /// <summary>The local hour the skies follow instead of the clock (0 to 23); none: the clock.</summary>
    public int? Hour { get; set; }

    public sealed class WindowSettings
    {
        public int Width { get; set; } = 1280;
        public int Height { get; set; } = 720;
        public string Title { get; set; } = "CoinWalk";

        /// <summary>Set when --width or --height was given: the remembered window state is not restored.</summary>
        public bool SizeFromCommandLine { get; set; }

        /// <summary>4x multisampling; off by default because software GL pays for it on every pixel.</summary>
        public bool Antialiasing { get; set; }
    }

    public string ResolvedDataDir => string.IsNullOrWhiteSpace(DataDir)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CoinWalk")
        : Path.GetFullPath(DataDir);

    public static IConfigurationRoot BuildConfiguration(string baseDirectory, IEnumerable<KeyValuePair<string, string?>> commandLine) =>
        new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("COINWALK_")
            .AddInMemoryCollection(commandLine)
            .Build();

    public static DesktopSettings From(IConfiguration configuration)
    {
        var s = new DesktopSettings();
        configuration.Bind(s);
        return s;
    }

    /// <summary>Null when the settings make sense, else what is wrong.</summary>
    public string? Validate()
    {
        if (Window.Width is < 64 or > 16384 || Window.Height is < 64 or > 16384) return $"window size {Window.Width}x{Window.Height} is out of range (64 to 16384)";
        if (QuitAfter is < 0) return "--quit-after must not be negative";
        if (Hour is < 0 or > 23) return "--hour must be from 0 to 23";
        if (ScreenshotAt < 0) return "--at must not be negative";
        if (Screenshot is not null && Headless) return "--screenshot needs a window; drop --headless";
        if (Screenshot is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "--screenshot must name a .png file";
        if (!string.IsNullOrWhiteSpace(Server) && !IsUrl(Server, "ws", "wss")) return $"--server must be a ws:// or wss:// address, not '{Server}'";
        if (!string.IsNullOrWhiteSpace(Content) && !IsUrl(Content, "http", "https")) return $"--content must be an http:// or https:// address, not '{Content}'";
        return null;
    }

    static bool IsUrl(string text, params string[] schemes) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && schemes.Contains(u.Scheme);
}
