namespace CoinWalk.Engine;

/// <summary>
/// Where the engine reports a component that threw. One failing component must not stop the frame for
/// everything else; the layers above route this to their logger.
/// </summary>
public static class EngineLog
{
    /// <summary>Receives (message, exception). Defaults to standard error.</summary>
    public static Action<string, Exception?> Error { get; set; } = (message, e) => Console.Error.WriteLine(e is null ? message : $"{message}: {e}");

    internal static void ComponentFailed(Component component, string step, Exception e)
    {
        string owner;
        try { owner = component.GameObject.Name; }
        catch (InvalidOperationException) { owner = "?"; }
        Error($"{component.GetType().Name}.{step} on '{owner}' failed", e);
    }
}
