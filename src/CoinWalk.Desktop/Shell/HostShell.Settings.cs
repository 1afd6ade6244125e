namespace CoinWalk.Desktop.Shell;

// The settings screen's actions: each change is saved to shell.json at once, and the ones the module knows of are
// sent to it as well.
public sealed partial class HostShell
{
    public void ForgetPermissions()
    {
        State.Remember("camera", null);
        State.Remember("storage", null);
        SaveSettings();
        ShowToast(T("Saved"));
    }

    public void ToggleAdvanced()
    {
        State.AdvancedOpen = !State.AdvancedOpen;
        Rebuild();
    }

    public void SetLanguage(bool arabic)
    {
        State.Settings.Language = arabic ? "Ar" : "En";
        SaveSettings();
        Send("SetLanguage", State.Settings.Language);
        Rebuild();
    }

    public void SetFlag(string which, bool on)
    {
        if (State.SetFlag(which, on) is not { } command) return;
        // A paused map stays frozen; the resume sends the movement switch as it is then.
        if (!(State.Paused && which == "Movement")) Send(command, Word(on));
        SaveSettings();
    }

    /// <summary>Stores a server or content address; empty means built in. False (and nothing stored) when it is not one.</summary>
    public bool SetAddress(bool server, string text)
    {
        text = text.Trim();
        string[] schemes = server ? ["ws", "wss"] : ["http", "https"];
        if (text.Length > 0 && !(Uri.TryCreate(text, UriKind.Absolute, out var u) && schemes.Contains(u.Scheme)))
        {
            logger.LogError("shell: {What} address '{Text}' is not {Schemes}", server ? "game server" : "content", text, string.Join("/", schemes));
            ShowToast(T("BadAddress", text));
            return false;
        }
        if (server) State.Settings.Server = text;
        else State.Settings.Content = text;
        SaveSettings();
        ShowToast(T("Saved"));
        return true;
    }

    void SaveSettings()
    {
        State.Settings.Energy = State.Energy;
        try
        {
            State.Settings.Save(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("shell: cannot save {File}: {Reason}", ShellSettings.FileName, e.Message);
        }
    }
}
