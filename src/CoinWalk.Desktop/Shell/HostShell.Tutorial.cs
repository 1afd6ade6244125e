namespace CoinWalk.Desktop.Shell;

// The tutorial as the host app runs it: offered once after the first sign-in, always in Settings, and closed by
// the host when the module says it is completed or skipped. And the assistant bot's page, handed over when the
// player walks up to the bot, as the host app hands its news page.
public sealed partial class HostShell
{
    void OfferTutorialOnce()
    {
        if (State.Settings.TutorialOffered) return;
        State.Settings.TutorialOffered = true;
        SaveSettings();
        State.TutorialOfferOpen = true;
        Rebuild();
    }

    /// <summary>Opens the tutorial scene (alone, from the park).</summary>
    public void StartTutorial()
    {
        if (State.Identity is null) return;
        State.TutorialOfferOpen = false;
        if (State.Paused) BackToPark();
        Send("SetModuleMode", "Offline");
        Send("StartTutorialScene", "");
        Rebuild();
    }

    public void DeclineTutorial()
    {
        State.TutorialOfferOpen = false;
        Rebuild();
    }

    void TutorialCompleted()
    {
        State.Settings.TutorialDone = true;
        SaveSettings();
        Send("GamePlay_GoBackToParkScene", "");
        Announce("TutorialDone", "");
    }

    void BotInRange()
    {
        if (State.BotPage is { Length: > 0 } page) Send("SetBotWebPage", page);
    }
}
