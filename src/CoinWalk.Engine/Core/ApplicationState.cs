namespace CoinWalk.Engine;

/// <summary>Application-wide state the platform reports: pause, focus, quit.</summary>
public sealed class ApplicationState
{
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsQuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Raised when <see cref="RequestQuit"/> is called; the host ends the loop after the frame.</summary>
    public event Action? QuitRequested;

    internal event Action<bool>? PauseChanged;
    internal event Action<bool>? FocusChanged;

    public void RequestQuit(int exitCode = 0)
    {
        if (IsQuitRequested) return;
        ExitCode = exitCode;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>The platform went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        FocusChanged?.Invoke(focus);
    }
}
