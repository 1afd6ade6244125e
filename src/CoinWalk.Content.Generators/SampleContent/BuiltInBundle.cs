/*
 * Generates the bundle of built-in models, textures, sounds and data, and keeps a copy of it up to
 * date on disk. Build starts the slow pieces as tasks, then adds everything to one BundleWriter in
 * a fixed order, waiting for each piece as its turn comes. EnsureIn serves callers with a content
 * folder: it asks IsCurrent whether the stored version matches and calls Build only if not.
 * BuiltInPart serves the sample content: Start may run Build in the background, and Write then
 * stores the bytes and enters them in the catalogue.
 */
using System.Text.Json;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Generators.Audio;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Content.Generators.Props;
using CoinWalk.Engine.Animation;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>Writes the built-in bundle (see <see cref="BuiltInAssets"/>); the same bytes every time.</summary>
public static class BuiltInBundle
{
    /// <summary>
    /// Kept with forward slashes; EnsureIn turns them into the platform's separator before it
    /// touches the disk.
    /// </summary>
    public const string RelativePath = "maps/" + BuiltInAssets.FileName;

    public static byte[] Build()
    {
        // The slow pieces (avatars, icons, the ray-traced backdrops) are made side by side; they go into the bundle
        // in one fixed order, so its bytes stay the same.
        var names = BuiltInCharacters.Names.Where(n => BuiltInCharacters.Graph(n) is not null).ToList();
        // Each task's place in the array is its name's place in names, which is how the loop below
        // pairs them again whatever order they finish in.
        var avatars = names.Select(name => Task.Run(() => MakeAvatar(name))).ToArray();
        var backdrop = Task.Run(() => Panoramas.View(Panoramas.Kind.Room, BuiltInAssets.ArBackdropWidth, BuiltInAssets.ArBackdropHeight).ToPng());
        var panoramas = Enumerable.Range(0, BuiltInAssets.ArPanoramaCount)
            .Select(i => Task.Run(() => Panoramas.Png(Panoramas.All[i], BuiltInAssets.ArPanoramaWidth, BuiltInAssets.ArPanoramaHeight)))
            .ToArray();

        var bundle = new BundleWriter(BuiltInAssets.BundleName);
        bundle.AddData(BuiltInAssets.AvatarList, JsonSerializer.SerializeToUtf8Bytes(names));
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            // Blocks until this avatar is done. If its task failed, the original exception comes
            // out here and no bundle is made.
            var a = avatars[i].GetAwaiter().GetResult();
            bundle.AddModel(BuiltInAssets.AvatarModel(name), a.Glb);
            // The null-forgiving mark holds because names keeps only characters that have a graph.
            bundle.AddData(BuiltInAssets.AvatarGraph(name), System.Text.Encoding.UTF8.GetBytes(AnimationJson.WriteGraph(BuiltInCharacters.Graph(name)!)));
            bundle.AddData(BuiltInAssets.AvatarParts(name), a.Parts);
            foreach (var (texture, png) in a.Textures) bundle.AddTexture(texture, png);
            bundle.AddData(BuiltInAssets.AvatarMaterials(name), a.Materials);
            if (a.Icon is { } icon) bundle.AddTexture(BuiltInAssets.AvatarIcon(name), icon);
        }
        foreach (var clip in BuiltInAssets.PlayerSounds.Concat(BuiltInAssets.MapSounds).Concat(BuiltInAssets.ShellSounds))
        {
            // First throws when no sound has the clip's name, so a name added to one of these
            // lists needs an entry in SoundContentBuilder.Sounds.
            var make = SoundContentBuilder.Sounds.First(s => s.Name == clip).Make;
            bundle.AddSound(BuiltInAssets.Sound(clip), Wav.Encode(make(), SoundSynth.Rate));
        }
        var logo = Pictures.CampaignLogo(0, 256).ToPng();
        bundle.AddModel(BuiltInAssets.ArCoin, PropModels.Coin("ARCoin", logo));
        bundle.AddTexture(BuiltInAssets.ArCoinPicture, logo);
        bundle.AddTexture(BuiltInAssets.ArBillboardPicture, Pictures.Billboard(0, 512, 288).ToPng());
        bundle.AddTexture(BuiltInAssets.ArBackdrop, backdrop.GetAwaiter().GetResult());
        for (var i = 0; i < BuiltInAssets.ArPanoramaCount; i++)
            bundle.AddTexture(BuiltInAssets.ArPanorama(i), panoramas[i].GetAwaiter().GetResult());
        bundle.AddModel(BuiltInAssets.ArPanoramaSphere, Panoramas.SphereModel(BuiltInAssets.ArPanoramaRadius));
        bundle.AddModel(BuiltInAssets.HomeRoom, HomeRoom.Model());
        bundle.AddModel(BuiltInAssets.Park, ParkScene.Model());
        bundle.AddModel(BuiltInAssets.HomeStand, PropModels.HomeStand());
        // Height 0 puts the coin's centre on its root, unlike the HomeCoin.glb of
        // PropContentBuilder, which hangs at the default height.
        bundle.AddModel(BuiltInAssets.HomeCoin, PropModels.Coin("HomeCoin", Pictures.BrandLogo(256).ToPng(), 0.6f, withPointer: false, holderHeight: 0));
        bundle.AddModel(BuiltInAssets.RaceCoin, PropModels.Coin("RaceCoin", logo, 0.25f, race: true, withPointer: false));
        bundle.AddModel(BuiltInAssets.RaceSmiley, PropModels.Smiley());
        bundle.AddSound(BuiltInAssets.RaceCatchSound, Wav.Encode(SoundSynth.CoinCatch(), SoundSynth.Rate));
        bundle.AddSound(BuiltInAssets.RaceTickSound, Wav.Encode(SoundSynth.Click(), SoundSynth.Rate));
        for (var i = 0; i < BuiltInAssets.ChatEmojiCount; i++)
            bundle.AddTexture(BuiltInAssets.ChatEmoji(i), Pictures.Emoji(i, BuiltInAssets.ChatEmojiSize).ToPng());
        bundle.AddTexture(BuiltInAssets.SelfieLogo, Pictures.BrandLogo(BuiltInAssets.SelfieLogoSize).ToPng());
        bundle.AddModel(BuiltInAssets.SelfiePhone, PropModels.Phone());
        // IsCurrent compares this text. Changed content has to come with a new version number, or
        // EnsureIn goes on returning the file already there.
        bundle.AddData(BuiltInAssets.VersionAsset, System.Text.Encoding.UTF8.GetBytes(BuiltInAssets.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return bundle.ToBytes();
    }

    /// <summary>
    /// Carries one avatar's results from its task to the loop in Build. A null Icon means the
    /// bundle gets no icon entry for that avatar.
    /// </summary>
    sealed record AvatarPieces(byte[] Glb, byte[] Parts, List<(string Texture, byte[] Png)> Textures, byte[] Materials, byte[]? Icon);

    // One avatar's model, part list, material folder (each pattern a texture of its own: what dressing puts on a
    // part) and icon.
    static AvatarPieces MakeAvatar(string name)
    {
        var glb = CharacterContentBuilder.AvatarGlb(name);
        var entries = new List<AvatarMaterialEntry>();
        var textures = new List<(string, byte[])>();
        foreach (var m in CharacterContentBuilder.Materials(name))
        {
            // Stays empty for a material without a pattern, which then has its base colour alone;
            // otherwise it is the name under which Build adds the picture.
            var texture = "";
            if (PatternTextures.Png(m) is { } png)
            {
                texture = BuiltInAssets.AvatarMaterialTexture(name, m.Name);
                textures.Add((texture, png));
            }
            entries.Add(new AvatarMaterialEntry(m.Name, [m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z, m.BaseColor.W], texture));
        }
        // A name the catalogue doesn't know gives no icon, while its model, parts and materials
        // are still made.
        var icon = AvatarCatalog.Find(name) is { } design ? CharacterContentBuilder.AvatarIcon(design, glb) : null;
        return new AvatarPieces(glb, AvatarPartReader.FromGlb(glb).ToJson(), textures, new AvatarMaterialSet(name, entries).ToJson(), icon);
    }

    /// <summary>True when the file is a built-in bundle of this build's version.</summary>
    public static bool IsCurrent(string path)
    {
        try
        {
            // A missing file, one that doesn't parse as a bundle and one without a version entry
            // all count as not current, so the caller writes a new one.
            if (!File.Exists(path) || !ContentBundle.TryRead(File.ReadAllBytes(path), out var bundle, out _) || bundle is null) return false;
            return bundle.Contains(BuiltInAssets.VersionAsset)
                && System.Text.Encoding.UTF8.GetString(bundle.GetBytes(BuiltInAssets.VersionAsset))
                    == BuiltInAssets.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            // A file that can't be read, for instance because another process holds it, counts as
            // not current. Other kinds of exception go on to the caller.
            return false;
        }
    }

    /// <summary>Writes the bundle into a content folder unless this version is there already; returns its full path.</summary>
    public static string EnsureIn(string contentDir)
    {
        var path = Path.Combine(contentDir, RelativePath.Replace('/', Path.DirectorySeparatorChar));
        // an older build's bundle lacks what this one shows: it is written again
        if (IsCurrent(path)) return path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The process id keeps two processes that build at the same time from writing to one
        // temporary file.
        var tmp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(tmp, Build());
        // The finished file takes the final name in one step within the same folder, so a reader
        // doesn't meet a half-written bundle. A failure in Build comes before this and leaves the
        // older file in place.
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}

/// <summary>Puts the built-in bundle beside the map bundles and lists it in the catalogue.</summary>
public sealed class BuiltInPart : ISampleContentPart
{
    public string Name => "built-in";
    public int Order => 250;

    /// <summary>
    /// Null until Start is called, and again after Write has taken the result.
    /// </summary>
    Task<byte[]>? making;

    // It needs nothing of the other parts: made while they write theirs.
    public void Start() => making = Task.Run(BuiltInBundle.Build);

    public void Write(SampleContentContext context)
    {
        // Works without Start too, by building on the calling thread. A failure in the background
        // task is thrown here.
        var bytes = making?.GetAwaiter().GetResult() ?? BuiltInBundle.Build();
        // Lets go of the finished bytes; a further Write without a new Start builds the bundle
        // again.
        making = null;
        var address = context.WriteFile(BuiltInBundle.RelativePath, bytes);
        context.Catalogue.SetSection("builtin", new System.Text.Json.Nodes.JsonObject { ["bundle"] = address, ["bundle_bytes"] = bytes.Length });
        // Whole KiB, rounded down: 2047 bytes are reported as 1. The catalogue's "bundle_bytes"
        // holds the exact count.
        context.Report(1, $"built-in bundle: {bytes.Length / 1024} KiB");
    }
}
