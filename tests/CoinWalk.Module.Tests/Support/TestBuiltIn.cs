using CoinWalk.Content.Generators.SampleContent;
using CoinWalk.Module.Shared;

namespace CoinWalk.TestSupport;

/// <summary>The built-in bundle, generated once per test process into a temporary folder and read like the program reads it.</summary>
public static class TestBuiltIn
{
    static readonly Lazy<BuiltInContent> content = new(Load);

    public static BuiltInContent Content => content.Value;

    static BuiltInContent Load()
    {
        var dir = Directory.CreateTempSubdirectory("coinwalk-builtin-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        };
        var loaded = BuiltInContent.Load(BuiltInBundle.EnsureIn(dir.FullName));
        return loaded.IsLoaded ? loaded : throw new InvalidOperationException(loaded.Problem);
    }
}
