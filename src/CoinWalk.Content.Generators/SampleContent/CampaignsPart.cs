using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Content.Generators.Maps;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>
/// Sample campaigns: one sponsor per map with its logo, the billboard ad list, the treasure-hunt
/// clue lists with their pictures, and two timed races.
/// </summary>
public sealed class CampaignsPart : ISampleContentPart
{
    static readonly (string Name, int Color, string Link)[] sponsors =
    [
        ("Sunrise Coffee", 0xE65100, "https://example.com/sunrise"),
        ("Blue Wave Telecom", 0x1565C0, "https://example.com/bluewave"),
        ("Green Leaf Market", 0x2E7D32, "https://example.com/greenleaf"),
        ("Star Cinema", 0x6A1B9A, "https://example.com/starcinema"),
        ("Rocket Fuel Drinks", 0xC62828, "https://example.com/rocket"),
    ];

    public string Name => "campaigns";
    // After the characters part, so that its sample videos can go on billboards.
    public int Order => 300;

    public void Write(SampleContentContext context)
    {
        var logos = new string[sponsors.Length];
        for (var i = 0; i < sponsors.Length; i++)
            logos[i] = context.WriteFile($"pictures/campaigns/{CampaignId(i)}.png", SamplePictures.Logo(sponsors[i].Name, sponsors[i].Color));
        context.Report(0.3, "logos");

        // Every map gets a sponsor; the host sends its logo address with the map.
        for (var m = 0; m < context.Catalogue.Maps.Count; m++)
        {
            var s = m % sponsors.Length;
            context.Catalogue.Maps[m].gameplay.campaign = new GameplayCampaign
            {
                campaign_name = sponsors[s].Name,
                campaign_id = CampaignId(s),
                Campaign_image_path = logos[s],
            };
        }

        for (var i = 0; i < sponsors.Length; i++)
        {
            var (name, color, link) = sponsors[i];
            var ad = new Ads_list { id = CampaignId(i), campaign_name = name, action_link = link };
            for (var k = 0; k < 2; k++)
            {
                // twice the billboard's usual picture size: the cut scene brings the camera close to it
                var path = context.WriteFile($"pictures/ads/{CampaignId(i)}_{k}.png", SamplePictures.AdPoster(name, color, i * 2 + k, 1024, 512));
                ad.billboard.Add(new billboard { id = CampaignId(i) * 10 + k, type = "Image", path = path });
            }
            // Video billboards when the character part could encode sample videos.
            var video = $"Media/videos/sample_{i % 2 + 1}.mp4";
            var hasVideo = context.WrittenFiles.Contains(video);
            if (i < 2 && hasVideo)
                ad.billboard.Add(new billboard { id = CampaignId(i) * 10 + 2, type = "Video", path = SampleContentContext.Address(video) });

            // What floats around the player in the AR billboard scene: posters in front and to the sides, the logo,
            // and a video where there is one.
            var arPoster = context.WriteFile($"pictures/ads/{CampaignId(i)}_ar.png", SamplePictures.AdPoster(name, color, i * 2 + 7, 640, 360));
            ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 5, placement = 0, type = "Image", path = arPoster });
            ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 6, placement = 1, type = "Image", path = context.WriteFile($"pictures/ads/{CampaignId(i)}_logo.png", SamplePictures.Logo(name, color, 256, forCoins: false)) });
            if (hasVideo)
                ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 7, placement = 2, type = "Video", path = SampleContentContext.Address(video) });
            else
                ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 7, placement = 2, type = "Image", path = ad.billboard[1].path });
            ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 8, placement = 3, type = "Image", path = ad.billboard[0].path });
            ad.mobis.Add(new mobis { id = CampaignId(i) * 10 + 9, placement = 4, type = "Image", path = ad.billboard[1].path });
            context.Catalogue.BillboardAds.ads_list.Add(ad);
        }
        context.Report(0.7, "billboard ads");
        SharedCoins(context, logos);

        var huntId = 500;
        var answers = new HuntAnswerBook();
        foreach (var map in context.Catalogue.Maps.Where(m => m.kind == "treasure_hunt"))
        {
            var generated = context.Maps.FirstOrDefault(g => g.MapName == map.theme);
            var clueCount = generated?.Stats.ClueBuildings ?? 0;
            var hunt = new CatalogueTreasureHunt { id = ++huntId, name = map.display_name + " Hunt", map_name = map.theme, map_path = map.gameplay.map.map_path };
            for (var c = 0; c < clueCount; c++)
            {
                var picture = context.WriteFile($"pictures/clues/{hunt.id}_{c + 1}.png", SamplePictures.ClueCard(c + 1, MapThemes.Get(map.theme).Accent));
                hunt.clues.treasure_list.Add(new TreasureHutList
                {
                    id = hunt.id * 100 + c + 1,
                    is_last = c == clueCount - 1,
                    is_current = c == 0,
                    location = c.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    image = new TreasureHuntImage { id = hunt.id * 100 + c + 1, cdnPath = picture },
                });
            }
            HuntQuestions.Add(hunt, answers);
            context.Catalogue.TreasureHunts.Add(hunt);
        }
        HuntQuestions.Write(context.OutDir, answers);

        context.Catalogue.TimedRaces.Add(new TimedRaceJSON { modelType = "Coin", reward = 10 });
        context.Catalogue.TimedRaces.Add(new TimedRaceJSON { modelType = "Smiley", reward = 15 });
        context.Report(1, "campaigns");
    }

    public static int CampaignId(int sponsor) => 101 + sponsor;

    /// <summary>The map whose coins the game server shares among its room's players.</summary>
    public const string SharedCoinTheme = "Egypt";

    // The shared-coin map is an online map whose coins belong to every sponsor, one sponsor's coin in its own
    // model. The game server reads these records (a "map" and a "campaign" each) for the map's shared-coin rooms.
    static void SharedCoins(SampleContentContext context, string[] logos)
    {
        if (context.Catalogue.Maps.FirstOrDefault(m => m.theme == SharedCoinTheme) is not { } map) return;
        map.kind = "shared_coins";
        var model = Props.PropContentBuilder.CustomCoinBundle;
        var hasModel = context.WrittenFiles.Contains(model);
        var records = new System.Text.Json.Nodes.JsonArray();
        for (var i = 0; i < sponsors.Length; i++)
            records.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["map"] = new System.Text.Json.Nodes.JsonObject { ["map_id"] = map.gameplay.map.map_id },
                ["campaign"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["campaign_id"] = CampaignId(i),
                    ["campaign_name"] = sponsors[i].Name,
                    ["coin_logo"] = logos[i],
                    ["collectable_android"] = hasModel && i == 3 ? SampleContentContext.Address(model) : "",
                    ["collectable_ios"] = "",
                },
            });
        context.Catalogue.SetSection("shared_coins", records);
    }
}
