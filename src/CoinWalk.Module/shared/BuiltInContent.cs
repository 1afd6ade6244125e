using System.Collections.Concurrent;
using System.Text.Json;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Gltf;
using CoinWalk.Engine;
using CoinWalk.Engine.Animation;
using CoinWalk.Engine.Audio;
using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Shared;

/// <summary>
/// The content the module shows without a download (avatars, their sounds, the AR scenes' coin and pictures, the race's objects and sounds), read
/// from the built-in bundle with the bundle reader's checks. The program puts it in the service bag
/// (<see cref="ModuleServices.BuiltIn"/>); without it, or with a bundle that did not read, asking for an asset
/// logs why once and gives nothing, and the callers fall back as for a missing model.
/// </summary>
public sealed class BuiltInContent
{
    static readonly BuiltInContent notRegistered = new(null, "the module's services carry no built-in content");

    readonly ContentBundle? bundle;
    readonly Dictionary<string, string> avatarNames = new(StringComparer.OrdinalIgnoreCase);
    readonly ConcurrentDictionary<string, object?> loaded = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, bool> reported = new(StringComparer.Ordinal);
    List<string> avatarList = [];

    BuiltInContent(ContentBundle? bundle, string problem)
    {
        this.bundle = bundle;
        Problem = problem;
    }

    /// <summary>Empty when the bundle read and carries what the module needs, else why not.</summary>
    public string Problem { get; }

    public bool IsLoaded => Problem.Length == 0;

    /// <summary>Avatar names in their stored id order (none when the bundle is missing, which is logged).</summary>
    public IReadOnlyList<string> AvatarNames
    {
        get
        {
            if (!IsLoaded) Report("avatars", Problem);
            return avatarList;
        }
    }

    /// <summary>The built-in content of the current engine's module services.</summary>
    public static BuiltInContent Current => EngineContext.CurrentOrNull?.GetService<ModuleServices>()?.BuiltIn ?? notRegistered;

    /// <summary>Reads the bundle file; a missing or bad file gives an instance whose <see cref="Problem"/> says why.</summary>
    public static BuiltInContent Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new BuiltInContent(null, $"built-in bundle {path} cannot be read: {e.Message}");
        }
        return FromBytes(data, path);
    }

    /// <summary>No built-in content, for the reason given (logged when an asset is asked for).</summary>
    public static BuiltInContent Unavailable(string problem) => new(null, problem);

    public static BuiltInContent FromBytes(byte[] data, string source = BuiltInAssets.FileName)
    {
        if (!ContentBundle.TryRead(data, out var bundle, out var why))
            return new BuiltInContent(null, $"built-in bundle {source} is refused: {why}");
        var content = new BuiltInContent(bundle, "");
        try
        {
            var names = bundle!.Contains(BuiltInAssets.AvatarList) && bundle.KindOf(BuiltInAssets.AvatarList) == BundleAssetKind.Data
                ? JsonSerializer.Deserialize<List<string>>(bundle.GetBytes(BuiltInAssets.AvatarList))
                : null;
            if (names is null || names.Any(string.IsNullOrEmpty))
                return new BuiltInContent(null, $"built-in bundle {source} has no avatar list");
            foreach (var n in names) content.avatarNames.TryAdd(n, n);
            content.avatarList = names;
        }
        catch (JsonException e)
        {
            return new BuiltInContent(null, $"built-in bundle {source} has a bad avatar list: {e.Message}");
        }
        return content;
    }

    /// <summary>The avatar model of a built-in folder; null for a folder or name that does not exist.</summary>
    public ModelAsset? AvatarModel(string folder, string name)
    {
        if (!BuiltInAssets.AvatarFolders.Contains(folder, StringComparer.Ordinal) || Avatar(name) is not { } canonical) return null;
        return Get("model:" + canonical, () => Bytes(BuiltInAssets.AvatarModel(canonical), BundleAssetKind.Model) is { } glb
            ? ModelAsset.FromGlb(canonical, glb) : null);
    }

    /// <summary>The clothing parts of an avatar's model; null when unknown or unreadable (logged).</summary>
    public AvatarPartIndex? AvatarParts(string name) =>
        Avatar(name) is not { } canonical ? null : Get("parts:" + canonical, () =>
        {
            if (Bytes(BuiltInAssets.AvatarParts(canonical), BundleAssetKind.Data) is not { } json) return null;
            try
            {
                return AvatarPartIndex.FromJson(json);
            }
            catch (FormatException e)
            {
                ModuleLog.Error("avatar parts of " + canonical + " " + e.Message);
                return null;
            }
        });

    /// <summary>
    /// The materials of an avatar's folder (avatar name + "_Materials"), in folder order, shared by every model that
    /// wears them; null when there is no such folder or it does not read (logged).
    /// </summary>
    public IReadOnlyList<Material>? AvatarMaterials(string folder)
    {
        const string Suffix = "_Materials";
        if (!folder.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) || Avatar(folder[..^Suffix.Length]) is not { } canonical) return null;
        return Get("materials:" + canonical, () =>
        {
            if (Bytes(BuiltInAssets.AvatarMaterials(canonical), BundleAssetKind.Data) is not { } json) return null;
            AvatarMaterialSet set;
            try
            {
                set = AvatarMaterialSet.FromJson(json);
            }
            catch (FormatException e)
            {
                ModuleLog.Error("avatar materials of " + canonical + " " + e.Message);
                return null;
            }
            var list = new List<Material>(set.Materials.Count);
            foreach (var m in set.Materials)
            {
                var material = new Material(new Color(m.Color[0], m.Color[1], m.Color[2], m.Color[3])) { Name = m.Name };
                if (m.Texture.Length > 0 && Bytes(m.Texture, BundleAssetKind.Texture) is { } png)
                {
                    material.MainTexture = Texture2D.FromEncoded(png, m.Texture);
                    material.Color = Color.White;
                }
                else
                {
                    // a plain colour must not keep the pattern the part was drawn with before
                    material.MainTexture = plainTexture;
                }
                list.Add(material);
            }
            return (IReadOnlyList<Material>)list;
        });
    }

    /// <summary>The avatar's picture for avatar lists, shared; null when unknown.</summary>
    public Texture2D? AvatarIcon(string name) =>
        Avatar(name) is not { } canonical ? null
            : Get("icon:" + canonical, () => Bytes(BuiltInAssets.AvatarIcon(canonical), BundleAssetKind.Texture) is { } png
                ? Texture2D.FromEncoded(png, BuiltInAssets.AvatarIcon(canonical)) : null);

    static readonly Texture2D plainTexture = Texture2D.FromPixels(1, 1, [255, 255, 255, 255], "plain");

    public AnimatorGraphData? AvatarGraph(string name) =>
        Avatar(name) is not { } canonical ? null : Get("graph:" + canonical, () =>
        {
            if (Bytes(BuiltInAssets.AvatarGraph(canonical), BundleAssetKind.Data) is not { } json) return null;
            try
            {
                return AnimationJson.ReadGraph(System.Text.Encoding.UTF8.GetString(json));
            }
            catch (JsonException e)
            {
                ModuleLog.Error("avatar animator of " + canonical + " " + e.Message);
                return null;
            }
        });

    /// <summary>One of the avatar's sounds by clip name.</summary>
    public AudioClip? Sound(string clip) => SoundAsset(BuiltInAssets.Sound(clip), clip);

    /// <summary>A sound of the bundle by its asset name (such as <see cref="BuiltInAssets.RaceTickSound"/>).</summary>
    public AudioClip? SoundAsset(string asset, string? clipName = null) =>
        Get("sound:" + asset, () => Bytes(asset, BundleAssetKind.Sound) is { } wav
            ? AudioClip.FromBytes(clipName ?? asset, wav, "wav", AudioClip.WavLength(wav)) : null);

    /// <summary>A whole model of the bundle by its asset name (such as <see cref="BuiltInAssets.RaceSmiley"/>).</summary>
    public ModelAsset? Model(string asset) =>
        Get("model-asset:" + asset, () => Bytes(asset, BundleAssetKind.Model) is { } glb ? ModelAsset.FromGlb(asset, glb) : null);

    /// <summary>A built-in picture (PNG) as a new texture of the given size, for one scene to own.</summary>
    public Texture2D? Picture(string asset, int width, int height) =>
        Bytes(asset, BundleAssetKind.Texture) is { } png ? Texture2D.FromEncoded(png, asset, width, height) : null;

    /// <summary>The meshes "MainCoinBody" and "LogoFace" of the AR coin, each as a model of its own.</summary>
    public (ModelAsset Body, ModelAsset Logo)? ArCoin() =>
        Get("arcoin", () =>
        {
            if (Bytes(BuiltInAssets.ArCoin, BundleAssetKind.Model) is not { } glb) return null;
            var body = GltfSubModel.Extract(glb, "MainCoinBody");
            var logo = GltfSubModel.Extract(glb, "LogoFace");
            if (body is null || logo is null)
            {
                Report(BuiltInAssets.ArCoin, "the AR coin model has no MainCoinBody or LogoFace mesh");
                return null;
            }
            return ((ModelAsset Body, ModelAsset Logo)?)(ModelAsset.FromGlb("ARCoin#MainCoinBody", body), ModelAsset.FromGlb("ARCoin#LogoFace", logo));
        });

    string? Avatar(string name)
    {
        if (!IsLoaded)
        {
            Report("avatars", Problem);
            return null;
        }
        return avatarNames.GetValueOrDefault(name);
    }

    byte[]? Bytes(string asset, BundleAssetKind kind)
    {
        if (bundle is null)
        {
            Report(asset, Problem);
            return null;
        }
        if (!bundle.Contains(asset) || bundle.KindOf(asset) != kind)
        {
            Report(asset, $"the built-in bundle has no {kind.ToString().ToLowerInvariant()} '{asset}'");
            return null;
        }
        return bundle.GetBytes(asset);
    }

    T? Get<T>(string key, Func<T?> make) => (T?)loaded.GetOrAdd(key, _ => make());

    // Once per asset: a missing asset is asked for on every spawn.
    void Report(string asset, string why)
    {
        if (reported.TryAdd(asset, true)) ModuleLog.Error("built-in content: " + why);
    }
}
