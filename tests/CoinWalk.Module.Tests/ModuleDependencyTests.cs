using CoinWalk.TestSupport;

namespace CoinWalk.Module.Tests;

public sealed class ModuleDependencyTests
{
    // Built-in content is a bundle like any other: the module reads it, it never makes it.
    [Fact]
    public void TheModuleNeverReachesTheGenerators()
    {
        Assert.DoesNotContain("CoinWalk.Content.Generators", DependencyGraph.ReachableFrom("CoinWalk.Module"));
        Assert.DoesNotContain(typeof(CoinWalk.Module.Shared.BuiltInContent).Assembly.GetReferencedAssemblies(), a => a.Name == "CoinWalk.Content.Generators");
    }
}
