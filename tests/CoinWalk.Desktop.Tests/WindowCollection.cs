namespace CoinWalk.Desktop.Tests;

/// <summary>
/// raylib holds one window per process and the module one hub: tests that open either never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";

    public static void RequireDisplay() =>
        Assert.True(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "Window tests need an X display: run them through ./coinwalk test (xvfb-run).");
}
