using CoinWalk.Server.Game;

namespace CoinWalk.Server.Hosting;

/// <summary>Keeps the token signing key in the data folder, made on first run and readable by the owner only.</summary>
public static class SigningKeyStore
{
    public const string FileName = "signing.key";

    /// <summary>A key file given in the settings (shared by the nodes of a cluster); never made here.</summary>
    public static string Read(string path)
    {
        if (!File.Exists(path)) throw new ArgumentException($"the signing key file {path} does not exist");
        var key = File.ReadAllText(path).Trim();
        try
        {
            if (Convert.FromBase64String(key).Length >= 32) return key;
        }
        catch (FormatException) { }
        throw new ArgumentException($"the signing key file {path} does not hold a Base64 key of at least 32 bytes");
    }

    public static string LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            try
            {
                if (Convert.FromBase64String(existing).Length >= 32) return existing;
            }
            catch (FormatException) { }
            throw new InvalidDataException($"the signing key file {path} is damaged; remove it to make a new key (issued tokens stop working)");
        }
        var key = TokenService.NewKeyBase64();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            file.Write(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first: use theirs.
            return LoadOrCreate(dataFolder);
        }
        return key;
    }
}
