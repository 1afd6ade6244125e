/*
 * Pairs each generated picture with its relative path and PNG bytes, drawing it through Pictures
 * and leaving the writing to the caller.
 */
namespace CoinWalk.Content.Generators.Media;

/// <summary>Writes the pictures under Media/: emoji, campaign logos, the brand logo, billboards and clue cards.</summary>
public static class PictureContentBuilder
{
    public const string Folder = "Media";

    /// <summary>
    /// File numbers start at 1, so index 0 gives emoji_01_happy.png. The index must lie within
    /// EmojiNames, as it does not wrap here.
    /// </summary>
    public static string EmojiPath(int i) => $"{Folder}/emoji/emoji_{i + 1:00}_{Pictures.EmojiNames[i]}.png";

    /// <summary>
    /// As an iterator it draws each picture only when the caller asks for it, and progress is
    /// reported only once the sequence is read to the end.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Build(IProgress<string>? progress = null)
    {
        for (int i = 0; i < Pictures.EmojiNames.Count; i++) yield return (EmojiPath(i), Pictures.Emoji(i).ToPng());
        for (int i = 0; i < Pictures.CampaignCount; i++)
        {
            yield return ($"{Folder}/logos/campaign_{i + 1}.png", Pictures.CampaignLogo(i).ToPng());
            yield return ($"{Folder}/billboards/billboard_{i + 1}.png", Pictures.Billboard(i).ToPng());
        }
        yield return ($"{Folder}/logos/brand.png", Pictures.BrandLogo().ToPng());
        for (int i = 0; i < 6; i++) yield return ($"{Folder}/clues/clue_{i + 1}.png", Pictures.Clue(i).ToPng());
        progress?.Report($"pictures: {Pictures.EmojiNames.Count} emoji, {Pictures.CampaignCount} logos and billboards, 6 clues");
    }
}
