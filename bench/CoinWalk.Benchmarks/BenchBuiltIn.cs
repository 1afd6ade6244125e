using CoinWalk.Content.Generators.SampleContent;
using CoinWalk.Module.Shared;

namespace CoinWalk.Benchmarks;

/// <summary>The built-in bundle, generated once per run into a temporary folder and read like the program reads it.</summary>
public static class BenchBuiltIn
{
    static readonly Lazy<BuiltInContent> content = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("coinwalk-bench-builtin-");
        var loaded = BuiltInContent.Load(BuiltInBundle.EnsureIn(dir.FullName));
        return loaded.IsLoaded ? loaded : throw new InvalidOperationException(loaded.Problem);
    });

    public static BuiltInContent Content => content.Value;
}
