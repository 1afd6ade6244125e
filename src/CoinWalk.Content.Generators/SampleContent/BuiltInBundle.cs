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
    public const string RelativePath = "maps/" + BuiltInAssets.FileName;

    public static byte[] Build()
    {
        var bundle = new BundleWriter(BuiltInAssets.BundleName);
        var names = BuiltInCharacters.Names.Where(n => BuiltInCharacters.Graph(n) is not null).ToList();
        bundle.AddData(BuiltInAssets.AvatarList, JsonSerializer.SerializeToUtf8Bytes(names));
        var models = new byte[names.Count][];
        Parallel.For(0, names.Count, i => models[i] = CharacterContentBuilder.AvatarGlb(names[i]));
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            bundle.AddModel(BuiltInAssets.AvatarModel(name), models[i]);
            bundle.AddData(BuiltInAssets.AvatarGraph(name), System.Text.Encoding.UTF8.GetBytes(AnimationJson.WriteGraph(BuiltInCharacters.Graph(name)!)));
            bundle.AddData(BuiltInAssets.AvatarParts(name), AvatarPartReader.FromGlb(models[i]).ToJson());
            AddMaterials(bundle, name);
            if (AvatarCatalog.Find(name) is { } design)
                bundle.AddTexture(BuiltInAssets.AvatarIcon(name), CharacterContentBuilder.Icon(SharpGLTF.Schema2.ModelRoot.ParseGLB(models[i]), design));
        }
        foreach (var clip in BuiltInAssets.PlayerSounds.Concat(BuiltInAssets.MapSounds).Concat(BuiltInAssets.ShellSounds))
        {
            var make = SoundContentBuilder.Sounds.First(s => s.Name == clip).Make;
            bundle.AddSound(BuiltInAssets.Sound(clip), Wav.Encode(make(), SoundSynth.Rate));
        }
        var logo = Pictures.CampaignLogo(0, 256).ToPng();
        bundle.AddModel(BuiltInAssets.ArCoin, PropModels.Coin("ARCoin", logo));
        bundle.AddTexture(BuiltInAssets.ArCoinPicture, logo);
        bundle.AddTexture(BuiltInAssets.ArBillboardPicture, Pictures.Billboard(0, 512, 288).ToPng());
        bundle.AddTexture(BuiltInAssets.ArBackdrop, Panoramas.View(Panoramas.Kind.Room, BuiltInAssets.ArBackdropWidth, BuiltInAssets.ArBackdropHeight).ToPng());
        for (var i = 0; i < BuiltInAssets.ArPanoramaCount; i++)
            bundle.AddTexture(BuiltInAssets.ArPanorama(i), Panoramas.Png(Panoramas.All[i], BuiltInAssets.ArPanoramaWidth, BuiltInAssets.ArPanoramaHeight));
        bundle.AddModel(BuiltInAssets.ArPanoramaSphere, Panoramas.SphereModel(BuiltInAssets.ArPanoramaRadius));
        bundle.AddModel(BuiltInAssets.HomeRoom, HomeRoom.Model());
        bundle.AddModel(BuiltInAssets.Park, ParkScene.Model());
        bundle.AddModel(BuiltInAssets.HomeStand, PropModels.HomeStand());
        bundle.AddModel(BuiltInAssets.HomeCoin, PropModels.Coin("HomeCoin", Pictures.BrandLogo(256).ToPng(), 0.6f, withPointer: false, holderHeight: 0));
        bundle.AddModel(BuiltInAssets.RaceCoin, PropModels.Coin("RaceCoin", logo, 0.25f, race: true, withPointer: false));
        bundle.AddModel(BuiltInAssets.RaceSmiley, PropModels.Smiley());
        bundle.AddSound(BuiltInAssets.RaceCatchSound, Wav.Encode(SoundSynth.CoinCatch(), SoundSynth.Rate));
        bundle.AddSound(BuiltInAssets.RaceTickSound, Wav.Encode(SoundSynth.Click(), SoundSynth.Rate));
        for (var i = 0; i < BuiltInAssets.ChatEmojiCount; i++)
            bundle.AddTexture(BuiltInAssets.ChatEmoji(i), Pictures.Emoji(i, BuiltInAssets.ChatEmojiSize).ToPng());
        bundle.AddTexture(BuiltInAssets.SelfieLogo, Pictures.BrandLogo(BuiltInAssets.SelfieLogoSize).ToPng());
        bundle.AddModel(BuiltInAssets.SelfiePhone, PropModels.Phone());
        bundle.AddData(BuiltInAssets.VersionAsset, System.Text.Encoding.UTF8.GetBytes(BuiltInAssets.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return bundle.ToBytes();
    }

    // The avatar's material folder: what dressing puts on a part, with each pattern as a texture of its own.
    static void AddMaterials(BundleWriter bundle, string name)
    {
        var entries = new List<AvatarMaterialEntry>();
        foreach (var m in CharacterContentBuilder.Materials(name))
        {
            var texture = "";
            if (PatternTextures.Png(m) is { } png)
            {
                texture = BuiltInAssets.AvatarMaterialTexture(name, m.Name);
                bundle.AddTexture(texture, png);
            }
            entries.Add(new AvatarMaterialEntry(m.Name, [m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z, m.BaseColor.W], texture));
        }
        bundle.AddData(BuiltInAssets.AvatarMaterials(name), new AvatarMaterialSet(name, entries).ToJson());
    }

    /// <summary>True when the file is a built-in bundle of this build's version.</summary>
    public static bool IsCurrent(string path)
    {
        try
        {
            if (!File.Exists(path) || !ContentBundle.TryRead(File.ReadAllBytes(path), out var bundle, out _) || bundle is null) return false;
            return bundle.Contains(BuiltInAssets.VersionAsset)
                && System.Text.Encoding.UTF8.GetString(bundle.GetBytes(BuiltInAssets.VersionAsset))
                    == BuiltInAssets.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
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
        var tmp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(tmp, Build());
        File.Move(tmp, path, overwrite: true);
        return path;
    }
}

/// <summary>Puts the built-in bundle beside the map bundles and lists it in the catalogue.</summary>
public sealed class BuiltInPart : ISampleContentPart
{
    public string Name => "built-in";
    public int Order => 250;

    public void Write(SampleContentContext context)
    {
        var bytes = BuiltInBundle.Build();
        var address = context.WriteFile(BuiltInBundle.RelativePath, bytes);
        context.Catalogue.SetSection("builtin", new System.Text.Json.Nodes.JsonObject { ["bundle"] = address, ["bundle_bytes"] = bytes.Length });
        context.Report(1, $"built-in bundle: {bytes.Length / 1024} KiB");
    }
}
