/*
 * Generates a map for each theme in parallel, then writes the bundles and thumbnails one by one in
 * theme order. The campaigns part later relies on both lists filled here: it assigns sponsors by
 * position in the catalogue and looks up clue counts in the context's maps by name.
 */
using CoinWalk.Content.Format.Bundles;
using CoinWalk.Content.Format.Catalogue;
using CoinWalk.Content.Format.Records;
using CoinWalk.Content.Generators.Maps;

namespace CoinWalk.Content.Generators.SampleContent;

/// <summary>Generates the nine map bundles (in parallel; each is deterministic) and lists them.</summary>
public sealed class MapsPart : ISampleContentPart
{
    public string Name => "maps";
    public int Order => 0;

    public void Write(SampleContentContext context)
    {
        var themes = MapThemes.All;
        var maps = new GeneratedMap[themes.Count];
        var done = 0;
        // Each iteration fills only its own slot, so the array keeps theme order whichever map
        // finishes first.
        Parallel.For(0, themes.Count, i =>
        {
            maps[i] = CityMapGenerator.Generate(themes[i]);
            // Counts finished maps, since iterations end in any order: the third of nine reports 3
            // / 9 * 0.8, about 0.27.
            var n = Interlocked.Increment(ref done);
            context.Report(n / (double)themes.Count * 0.8, $"generated {themes[i].MapName}");
        });
        foreach (var map in maps)
        {
            var bundlePath = "maps/" + map.FileName;
            var address = context.WriteFile(bundlePath, map.Bundle);
            // A map with an empty picture uses the minimap texture read back from its own bundle.
            var picture = map.Picture.Length > 0 ? map.Picture : ContentBundle.Read(map.Bundle).GetBytes(CityMapGenerator.MiniMapTexture);
            var thumbnail = context.WriteFile($"pictures/maps/{map.MapName.ToLowerInvariant()}.png", picture);
            context.Maps.Add(map);
            // The sponsor is left unset here; CampaignsPart fills it in and picks out hunts by
            // this kind.
            context.Catalogue.Maps.Add(new CatalogueMap
            {
                theme = map.MapName,
                kind = map.Theme.IsTreasureHunt ? "treasure_hunt" : "campaign",
                display_name = map.Theme.DisplayName,
                thumbnail = thumbnail,
                bundle_bytes = map.Bundle.Length,
                gameplay = new GameplayJSON
                {
                    map = new GameplayMap { map_name = map.Theme.DisplayName, map_id = MapId(map.Theme), map_path = address },
                },
            });
        }
        context.Report(1, $"{maps.Length} maps written");
    }

    /// <summary>Map ids of the sample catalogue: the map's place in the list, from 1.</summary>
    public static int MapId(MapTheme theme) => theme.MapId + 1;
}
