/*
 * Checks only that the test runner can load and run this assembly.
 */
namespace CoinWalk.Server.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
