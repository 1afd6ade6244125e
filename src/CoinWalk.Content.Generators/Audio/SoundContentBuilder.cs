namespace CoinWalk.Content.Generators.Audio;

/// <summary>
/// Writes the sounds under Audio/, named after the sound players that use them (walking, running, the two
/// feedback cartoons, fall, city background) plus the coin catch and the UI click.
/// </summary>
public static class SoundContentBuilder
{
    public const string Folder = "Audio";

    public static IReadOnlyList<(string Name, Func<float[]> Make)> Sounds { get; } =
    [
        ("Walking_Down_The_Street", () => SoundSynth.Footsteps(0.5f, 4, 0.15f, 1)),
        ("Running", () => SoundSynth.Footsteps(0.3f, 4, 0.3f, 2)),
        ("Sweet_Cartoon_Yes", SoundSynth.Yes),
        ("Cartoon_Character_Disappointed_No", SoundSynth.No),
        ("Fall", () => SoundSynth.Fall()),
        ("CityBackground", () => SoundSynth.City()),
        ("CoinCatch", SoundSynth.CoinCatch),
        ("UI_Click", SoundSynth.Click),
    ];

    public static IEnumerable<(string Path, byte[] Bytes)> Build(IProgress<string>? progress = null)
    {
        foreach (var (name, make) in Sounds) yield return ($"{Folder}/{name}.wav", Wav.Encode(make(), SoundSynth.Rate));
        progress?.Report($"sounds: {Sounds.Count} WAV files");
    }
}
