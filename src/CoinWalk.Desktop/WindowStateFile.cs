using System.Text.Json;
using System.Text.Json.Serialization;
using CoinWalk.Engine.Raylib;

namespace CoinWalk.Desktop;

/// <summary>The window's last size, position and fullscreen state, kept in the data folder between runs.</summary>
public static class WindowStateFile
{
    public const string FileName = "window.json";

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The remembered placement, or null when there is none or it cannot be read (a first start is not an error).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        try
        {
            var state = JsonSerializer.Deserialize(File.ReadAllText(PathIn(dataDir)), WindowStateJson.Default.WindowState);
            if (state is null || state.width is < 64 or > 16384 || state.height is < 64 or > 16384) return null;
            return new WindowPlacement(state.width, state.height, state.x, state.y, state.fullscreen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public static void Save(string dataDir, WindowPlacement placement)
    {
        var state = new WindowState { width = placement.Width, height = placement.Height, x = placement.X, y = placement.Y, fullscreen = placement.Fullscreen };
        var path = PathIn(dataDir);
        // Write then move: a run killed mid-write keeps the previous state.
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(state, WindowStateJson.Default.WindowState));
        File.Move(temp, path, overwrite: true);
    }
}

public sealed class WindowState
{
    public int width;
    public int height;
    public int x;
    public int y;
    public bool fullscreen;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
