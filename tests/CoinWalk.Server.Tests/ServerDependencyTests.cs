/*
 * Fails when a library that Forbidden names can be reached from the server project, even
 * indirectly. CoinWalk.Content is matched by its whole name, so CoinWalk.Content.Format stays
 * allowed.
 */
using CoinWalk.TestSupport;

namespace CoinWalk.Server.Tests;

public sealed class ServerDependencyTests
{
    // The server reads bundles and catalogues; drawing, physics, models and pictures belong to the game.
    static bool Forbidden(string library) =>
        library is "CoinWalk.Content" || library.StartsWith("CoinWalk.Engine", StringComparison.OrdinalIgnoreCase)
        || library.StartsWith("CoinWalk.Content.Generators", StringComparison.OrdinalIgnoreCase)
        || ((string[])["Jitter2", "SharpGLTF", "Stb", "Raylib"]).Any(p => library.StartsWith(p, StringComparison.OrdinalIgnoreCase));

    [Fact]
    public void TheServerShipsNoEngineModelOrPictureLibrary()
    {
        var reachable = DependencyGraph.ReachableFrom("CoinWalk.Server");

        // Shows that the graph was really read; an empty set would pass the next check.
        Assert.Contains("CoinWalk.Content.Format", reachable);
        Assert.DoesNotContain(reachable, Forbidden);
    }
}
