namespace CoinWalk.Content.Format.Bundles;

/// <summary>What an asset of a bundle holds; decides how the reader checks it.</summary>
public enum BundleAssetKind
{
    /// <summary>An object template: a JSON object tree.</summary>
    Template,
    /// <summary>A glTF model (.glb or .gltf).</summary>
    Model,
    /// <summary>A PNG or JPEG picture.</summary>
    Texture,
    /// <summary>A WAV or Ogg sound.</summary>
    Sound,
    /// <summary>A JSON document for the module (plain data, never code).</summary>
    Data,
}
