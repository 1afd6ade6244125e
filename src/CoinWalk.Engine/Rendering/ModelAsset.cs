namespace CoinWalk.Engine.Rendering;

/// <summary>
/// A glTF/GLB model, by file or by bytes (from a bundle). The backend loads it once and shares it between
/// every renderer that points at the same asset. Vertex data is in engine coordinates with counter-clockwise
/// front faces, as the content tools write it.
/// </summary>
public sealed class ModelAsset
{
    ModelAsset(string name, string? filePath, byte[]? data)
    {
        Name = name;
        FilePath = filePath;
        Data = data;
    }

    public string Name { get; }

    public string? FilePath { get; }

    /// <summary>GLB bytes, when the model came from memory.</summary>
    public byte[]? Data { get; }

    public static ModelAsset FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path, null);

    public static ModelAsset FromGlb(string name, byte[] glb) => new(name, null, glb);

    public override string ToString() => Name;
}
