using BenchmarkDotNet.Attributes;
using CoinWalk.Content.Generators.Audio;
using CoinWalk.Content.Generators.Characters;
using CoinWalk.Content.Generators.Props;
using SharpGLTF.Schema2;

namespace CoinWalk.Benchmarks.Characters;

/// <summary>
/// What generating characters costs: a full avatar with every clip (the built-in models are made this way on
/// first use), a dressed avatar, one clothing part, the wardrobe JSON, an avatar icon, the props and the sounds.
/// </summary>
[MemoryDiagnoser]
public class CharacterBenchmarks
{
    ModelRoot zibo = null!;

    [GlobalSetup]
    public void Setup() => zibo = ModelRoot.ParseGLB(CharacterContentBuilder.AvatarGlb("Zibo"));

    [Benchmark(Baseline = true)]
    public int AvatarWithAllClips() => CharacterContentBuilder.AvatarGlb("Dorn").Length;

    [Benchmark]
    public int DressedAvatar() => CharacterContentBuilder.DressedAvatarGlb("Dorn", [("Shirt", "Shirt_Checked")]).Length;

    [Benchmark]
    public int OneClothingPart() => CharacterContentBuilder.PartGlb("Dorn", ClothingKind.Jacket, "Jacket_Denim").Length;

    [Benchmark]
    public int WardrobeJson() => Wardrobe.ToJson(Wardrobe.Clothing()).Length;

    [Benchmark]
    public int AvatarIcon() => CharacterContentBuilder.Icon(zibo, AvatarCatalog.Players[0]).Length;

    [Benchmark]
    public int Props() => PropContentBuilder.Build().Sum(f => f.Bytes.Length);

    [Benchmark]
    public int Sounds() => SoundContentBuilder.Build().Sum(f => f.Bytes.Length);
}
