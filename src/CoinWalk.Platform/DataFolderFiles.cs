/*
 * Gives text file and folder operations on names relative to one root folder, which the
 * constructor creates. Each operation resolves its name through FullPath first, so the check
 * against leaving the root sits in that one place and a new operation must go through it too.
 */
using CoinWalk.Module.Platform;

namespace CoinWalk.Platform;

/// <summary>Files in the program's data folder; names that would leave the folder are refused.</summary>
public sealed class DataFolderFiles : IFileStore
{
    public DataFolderFiles(string dataPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath { get; }

    public string FullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        // Path.Combine drops its first part when the second is rooted, so leading slashes are cut:
        // "/saves/a.txt" ends up as saves/a.txt under DataPath. GetFullPath then resolves any ".."
        // before the test below.
        var full = Path.GetFullPath(Path.Combine(DataPath, relativePath.TrimStart('/', '\\')));
        // The closing separator keeps siblings out: with the root /data, the path /data2/x would
        // pass a bare prefix test.
        var root = DataPath.EndsWith(Path.DirectorySeparatorChar) ? DataPath : DataPath + Path.DirectorySeparatorChar;
        if (full != DataPath && !full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException("the name \"" + relativePath + "\" leaves the data folder", nameof(relativePath));
        return full;
    }

    public void CreateFolder(string relativePath) => Directory.CreateDirectory(FullPath(relativePath));

    public bool Exists(string relativePath)
    {
        var p = FullPath(relativePath);
        return File.Exists(p) || Directory.Exists(p);
    }

    public string ReadAllText(string relativePath) => File.ReadAllText(FullPath(relativePath));

    public void WriteAllText(string relativePath, string text)
    {
        var p = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void AppendAllText(string relativePath, string text)
    {
        var p = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.AppendAllText(p, text);
    }

    public void Delete(string relativePath)
    {
        var p = FullPath(relativePath);
        if (Directory.Exists(p)) Directory.Delete(p, recursive: true);
        else if (File.Exists(p)) File.Delete(p);
    }
}
