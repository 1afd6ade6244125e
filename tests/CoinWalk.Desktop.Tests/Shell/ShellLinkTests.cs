/*
 * Opens links through LinkOpener and checks the dialog the shell shows for them: copying, refusal
 * and closing with Back. OpenURL only reports whether the link was accepted; the dialog is looked
 * for after the next frame, so a Step follows each call.
 */
using CoinWalk.Engine.Input;
using CoinWalk.Engine.UI;
using CoinWalk.Module.Media;

namespace CoinWalk.Desktop.Tests.Shell;

/// <summary>A campaign link the desktop cannot open itself: shown with a button that copies it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellLinkTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-shell-links-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Keeps the last copied text in memory, where the test can read it; Text stays null until
    /// something is copied.
    /// </summary>
    sealed class Clipboard : IClipboard
    {
        public string? Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void TheLinkIsShownCopiedAndClosed()
    {
        using var run = ShellRun.Start(dir, "ws://127.0.0.1:9", new Uri("http://127.0.0.1:9/"));
        var clipboard = new Clipboard();
        // Must be set before CopyLink is tapped, so that the copy lands in this object.
        run.Host.Context.SetService<IClipboard>(clipboard);

        Assert.True(LinkOpener.OpenURL(run.Host.Context, "https://example.com/offer"));
        run.Host.Step();
        Assert.Equal("https://example.com/offer", ((Label)run.Shell.Find("LinkText")!).Text);
        run.Tap("CopyLink");
        Assert.Equal("https://example.com/offer", clipboard.Text);
        Assert.Null(run.Shell.Find("LinkDialog"));

        // a refused link shows nothing; Escape closes a shown one
        run.Host.ExpectError("OpenURL refused \"file:///etc/passwd\"");
        Assert.False(LinkOpener.OpenURL(run.Host.Context, "file:///etc/passwd"));
        run.Host.Step();
        Assert.Null(run.Shell.Find("LinkDialog"));
        LinkOpener.OpenURL(run.Host.Context, "http://example.com/b");
        run.Host.Step();
        run.Shell.Back();
        run.Host.Step();
        Assert.Null(run.Shell.Find("LinkDialog"));
    }
}
