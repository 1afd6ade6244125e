/*
 * Builds the sample characters, props, media and sounds in one pass, then describes the result in
 * the catalogue. Write runs CharacterContentBuilder.Build first, because the wardrobe JSON, the
 * file list and the notes used afterwards come from its result. Catalogue sections are then set
 * one by one: fixed file names are composed from the builders' folder constants, while open-ended
 * groups such as vehicles and emoji are selected from the files listed in the result. A closing
 * report sums up the build.
 */
using System.Text.Json.Nodes;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Generators.Audio;
using CoinWalk.Content.Generators.Media;
using CoinWalk.Content.Generators.Props;
using CoinWalk.Content.Generators.SampleContent;

namespace CoinWalk.Content.Generators.Characters;

/// <summary>
/// The sample content's characters, props, pictures, videos and sounds, and the catalogue sections that
/// point at them: "wardrobe" (the host's clothing and avatar JSON), "characters", "props", "media", "sounds".
/// </summary>
public sealed class CharactersContentPart : ISampleContentPart
{
    public string Name => "characters";
    public int Order => 200;

    public void Write(SampleContentContext context)
    {
        // The builder's messages carry text but no fraction, so each is passed on at a fixed 0.5;
        // only the closing report uses 1.
        var progress = new Progress<string>(m => context.Report(0.5, m));
        var result = CharacterContentBuilder.Build(context.OutDir, progress, CatalogueAddresses.Token, (rel, bytes) => context.WriteFile(rel, bytes));

        var paths = result.Files.Select(f => f.RelativePath).ToHashSet(StringComparer.Ordinal);
        static string A(string rel) => CatalogueAddresses.Of(rel);
        // Sorting by ordinal comparison keeps the catalogue order stable, since a hash set
        // promises no enumeration order. A group without matching files gives an empty array.
        JsonArray Addresses(Func<string, bool> pick) => [.. paths.Where(pick).Order(StringComparer.Ordinal).Select(p => (JsonNode)A(p))];

        // The builder returns JSON text, so it is parsed here to nest as objects and arrays
        // instead of one quoted string.
        context.Catalogue.SetSection("wardrobe", new JsonObject
        {
            ["clothing"] = JsonNode.Parse(result.ClothingJson),
            ["avatars"] = JsonNode.Parse(result.AvatarJson),
            ["avatar_items"] = JsonNode.Parse(Wardrobe.ToJson(Wardrobe.ItemsPerAvatar())),
        });
        var characters = new JsonArray();
        foreach (var d in AvatarCatalog.Players.Concat(AvatarCatalog.Walkers).Append(AvatarCatalog.Bot))
        {
            bool walker = AvatarCatalog.Walkers.Contains(d);
            // Walker models sit one folder deeper, and the animator address follows the model:
            // Walkers/X.glb gives Walkers/X.animator.json. Materials lie directly under the
            // character folder for walkers too.
            string model = walker ? $"{CharacterContentBuilder.Folder}/Walkers/{d.Name}.glb" : $"{CharacterContentBuilder.Folder}/{d.Name}.glb";
            var entry = new JsonObject
            {
                ["name"] = d.Name,
                ["kind"] = walker ? "walker" : d == AvatarCatalog.Bot ? "bot" : "avatar",
                ["model"] = A(model),
                ["animator"] = A(Path.ChangeExtension(model, ".animator.json")),
                ["materials"] = A($"{CharacterContentBuilder.Folder}/{AvatarMaterials.FolderName(d.Name)}/{MaterialSetJson.IndexFile}"),
            };
            // For walkers the key is left out altogether, not set to null.
            if (!walker) entry["icon"] = A($"{CharacterContentBuilder.Folder}/Icons/{d.Name}.png");
            characters.Add(entry);
        }
        context.Catalogue.SetSection("characters", characters);
        // Apart from the vehicles, these addresses are composed and not looked up in paths, so
        // renaming a prop file means changing its entry here as well.
        context.Catalogue.SetSection("props", new JsonObject
        {
            ["coin"] = A($"{PropContentBuilder.Folder}/Coin.glb"),
            ["home_coin"] = A($"{PropContentBuilder.Folder}/HomeCoin.glb"),
            ["race_coin"] = A($"{PropContentBuilder.Folder}/RaceCoin.glb"),
            ["smiley"] = A($"{PropContentBuilder.Folder}/Smiley.glb"),
            ["home_stand"] = A($"{PropContentBuilder.Folder}/HomeStand.glb"),
            ["selfie_phone"] = A($"{PropContentBuilder.Folder}/SelfiePhone.glb"),
            ["portal"] = A($"{PropContentBuilder.Folder}/Portal.glb"),
            ["portal_animator"] = A($"{PropContentBuilder.Folder}/Portal.animator.json"),
            ["custom_coin_bundle"] = A(PropContentBuilder.CustomCoinBundle),
            ["vehicles"] = Addresses(p => p.StartsWith($"{PropContentBuilder.Folder}/Vehicles/", StringComparison.Ordinal)),
        });
        // The slash closing each prefix keeps out sibling folders whose names merely begin alike.
        // Matching is case-sensitive.
        context.Catalogue.SetSection("media", new JsonObject
        {
            ["emoji"] = Addresses(p => p.StartsWith($"{PictureContentBuilder.Folder}/emoji/", StringComparison.Ordinal)),
            ["logos"] = Addresses(p => p.StartsWith($"{PictureContentBuilder.Folder}/logos/", StringComparison.Ordinal)),
            ["billboards"] = Addresses(p => p.StartsWith($"{PictureContentBuilder.Folder}/billboards/", StringComparison.Ordinal)),
            ["clues"] = Addresses(p => p.StartsWith($"{PictureContentBuilder.Folder}/clues/", StringComparison.Ordinal)),
            ["videos"] = Addresses(p => p.StartsWith(VideoContentBuilder.Folder + "/", StringComparison.Ordinal)),
            ["notes"] = new JsonArray([.. result.Notes.Select(n => (JsonNode)n)]),
        });
        var sounds = new JsonObject();
        foreach (var (name, _) in SoundContentBuilder.Sounds) sounds[name] = A($"{SoundContentBuilder.Folder}/{name}.wav");
        context.Catalogue.SetSection("sounds", sounds);
        // the build prints finished parts only, so a skipped video goes into the closing line
        var closing = $"{result.Files.Count} files, {result.TotalBytes / 1024} KiB in {result.Elapsed.TotalSeconds:0.0} s";
        context.Report(1, result.Notes.Count == 0 ? closing : $"{closing}; {string.Join("; ", result.Notes)}");
    }
}
