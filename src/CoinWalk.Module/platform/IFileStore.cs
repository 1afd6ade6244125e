namespace CoinWalk.Module.Platform;

/// <summary>Files in the app's private data directory. Names are relative to <see cref="DataPath"/>.</summary>
public interface IFileStore
{
    /// <summary>Absolute path of the private data directory.</summary>
    string DataPath { get; }
    void CreateFolder(string relativePath);
    bool Exists(string relativePath);
    string ReadAllText(string relativePath);
    void WriteAllText(string relativePath, string text);
    void AppendAllText(string relativePath, string text);
    void Delete(string relativePath);
    /// <summary>Full path of a name inside the data directory; rejects names that leave it.</summary>
    string FullPath(string relativePath);
}
