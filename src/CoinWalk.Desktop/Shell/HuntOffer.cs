using System.Text.Json.Nodes;

namespace CoinWalk.Desktop.Shell;

/// <summary>One clue of a hunt as the shell asks it: where it is, its picture and its question (never its answer).</summary>
public sealed record HuntClue(int Id, string Location, string Picture, string Question, string QuestionAr);

/// <summary>
/// One treasure hunt of the catalogue: its map (by the map card with the same bundle), the clue list JSON the module
/// gets, and the clues with their questions.
/// </summary>
public sealed record HuntOffer(int Id, string Name, MapCard? Map, string MapPath, string CluesJson, IReadOnlyList<HuntClue> Clues)
{
    public HuntClue? Clue(string location) => Clues.FirstOrDefault(c => c.Location == location);

    /// <summary>The hunts of a catalogue text; one without an id or a clue list is left out.</summary>
    public static List<HuntOffer> ListOf(string catalogue, IReadOnlyList<MapCard> maps)
    {
        var hunts = new List<HuntOffer>();
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(catalogue)?["treasure_hunts"];
        }
        catch (System.Text.Json.JsonException)
        {
            return hunts;
        }
        if (node is not JsonArray list) return hunts;
        foreach (var h in list)
        {
            if (h is not JsonObject hunt || !int.TryParse(hunt["id"]?.ToString(), out var id)) continue;
            if (hunt["clues"] is not JsonObject clues || clues["treasure_list"] is not JsonArray entries) continue;
            var questions = new Dictionary<string, (string En, string Ar)>(StringComparer.Ordinal);
            if (hunt["questions"] is JsonArray qs)
                foreach (var q in qs)
                    if (q?["location"]?.ToString() is { } at)
                        questions[at] = (q["question"]?.ToString() ?? "", q["question_ar"]?.ToString() ?? "");
            var items = new List<HuntClue>();
            foreach (var e in entries)
            {
                if (e is not JsonObject clue || !int.TryParse(clue["id"]?.ToString(), out var clueId)) continue;
                var location = clue["location"]?.ToString() ?? "";
                var (en, ar) = questions.GetValueOrDefault(location, ("", ""));
                items.Add(new HuntClue(clueId, location, clue["image"]?["cdnPath"]?.ToString() ?? "", en, ar));
            }
            var path = hunt["map_path"]?.ToString() ?? "";
            var map = maps.FirstOrDefault(m => m.IsTreasureHunt && MapPathOf(m) == path);
            hunts.Add(new HuntOffer(id, hunt["name"]?.ToString() ?? "", map, path, clues.ToJsonString(), items));
        }
        return hunts;
    }

    static string MapPathOf(MapCard card)
    {
        try
        {
            return JsonNode.Parse(card.GameplayJson)?["map"]?["map_path"]?.ToString() ?? "";
        }
        catch (System.Text.Json.JsonException)
        {
            return "";
        }
    }
}

/// <summary>The server's word on an answer: "solved", "already_solved" or "wrong", with the player's count.</summary>
public sealed record SolveResult(string Result, int Solved, int Total)
{
    public bool IsSolved => Result is "solved" or "already_solved";
}
