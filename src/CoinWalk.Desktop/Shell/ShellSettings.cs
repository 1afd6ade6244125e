using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The shell's own preferences (shell.json in the data folder). The sign-in token is not kept: a remembered guest
/// is signed in again at start under the kept name and avatar.
/// </summary>
public sealed class ShellSettings
{
    public const string FileName = "shell.json";

    public string Language { get; set; } = "En";
    public bool Sounds { get; set; } = true;
    public bool Movement { get; set; } = true;
    public bool Running { get; set; } = true;
    public bool ArSupport { get; set; } = true;
    public bool DebugLogging { get; set; } = true;
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>The quality preset by name: "Fastest", "Fast", "Simple", "Good", "Beautiful" or "Fantastic".</summary>
    public string Quality { get; set; } = "Good";
    /// <summary>Empty: the built-in server.</summary>
    public string Server { get; set; } = "";
    public string Content { get; set; } = "";
    public string PlayerName { get; set; } = "";
    public string Avatar { get; set; } = "Zibo";
    /// <summary>Signed in and not signed out: the next start signs in by itself.</summary>
    public bool RememberGuest { get; set; }
    /// <summary>A remembered answer to the camera question; null asks every time.</summary>
    public bool? CameraAnswer { get; set; }
    public bool? StorageAnswer { get; set; }
    public int Energy { get; set; } = 100;
    /// <summary>The key overview was shown at the first map; it is not shown by itself again.</summary>
    public bool HelpShown { get; set; }
    /// <summary>The tutorial was offered after the first sign-in; Settings still has it.</summary>
    public bool TutorialOffered { get; set; }
    public bool TutorialDone { get; set; }

    [JsonIgnore]
    public bool IsArabic => string.Equals(Language, "Ar", StringComparison.OrdinalIgnoreCase);

    static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    /// <summary>Reads the file; a missing or damaged one gives the defaults and says why in <paramref name="problem"/>.</summary>
    public static ShellSettings Load(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new ShellSettings();
        try
        {
            var s = JsonSerializer.Deserialize<ShellSettings>(File.ReadAllText(path), json) ?? new ShellSettings();
            s.Normalise();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}; using the defaults";
            return new ShellSettings();
        }
    }

    public void Save(string dataDir)
    {
        Normalise();
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, json));
        File.Move(temp, path, overwrite: true);
    }

    void Normalise()
    {
        Language = IsArabic ? "Ar" : "En";
        WindowWidth = Math.Clamp(WindowWidth, 640, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 360, 4320);
        // the three names of earlier versions, then anything else
        Quality = Quality switch
        {
            "Low" => "Fast",
            "Medium" => "Good",
            "High" => "Fantastic",
            "Fastest" or "Fast" or "Simple" or "Good" or "Beautiful" or "Fantastic" => Quality,
            _ => "Good",
        };
        Server = (Server ?? "").Trim();
        Content = (Content ?? "").Trim();
        PlayerName = (PlayerName ?? "").Trim();
        if (PlayerName.Length > ShellState.MaxNameLength) PlayerName = PlayerName[..ShellState.MaxNameLength].TrimEnd();
        if (string.IsNullOrWhiteSpace(Avatar)) Avatar = "Zibo";
        Energy = Math.Clamp(Energy, 0, 100000);
    }
}
