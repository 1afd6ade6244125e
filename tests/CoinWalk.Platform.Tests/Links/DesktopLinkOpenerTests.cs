/*
 * Shows which links DesktopLinkOpener passes to an external program and in what form. Recorder
 * writes a small shell script into the test's temporary folder, the opener is given its path, and
 * the test then reads the file where the script noted its arguments. Needs a Unix system with
 * /bin/sh, because the script is made executable through file modes.
 */
using CoinWalk.Platform.Links;

namespace CoinWalk.Platform.Tests.Links;

/// <summary>The desktop's link opener with a recording program in place of the browser.</summary>
public sealed class DesktopLinkOpenerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-links-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>A program that writes each argument it gets on its own line.</summary>
    string Recorder(out string record)
    {
        record = Path.Combine(dir, "opened.txt");
        var program = Path.Combine(dir, "open-link");
        File.WriteAllText(program, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + record + "'; done\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return program;
    }

    [Fact]
    public void AWebLinkGoesToTheProgramAsOneArgument()
    {
        var opener = new DesktopLinkOpener(Recorder(out var record));
        // The characters &, $( ) and ; mean something to a shell, so getting the link back as one
        // unchanged line shows that none interpreted it.
        const string link = "https://example.com/offer?a=1&b=$(touch x);c";
        Assert.True(opener.Open(link));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllText(record).Length > 0, 5000));
        Assert.Equal([link], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(dir, "x")));
    }

    [Fact]
    public void WithoutTheProgramTheLinkIsShownAndOtherLinksAreRefused()
    {
        var shown = new List<string>();
        var opener = new DesktopLinkOpener(Path.Combine(dir, "no-such-program")) { Show = shown.Add };
        Assert.True(opener.Open("http://example.com/a"));
        Assert.Equal(["http://example.com/a"], shown);

        var recorder = new DesktopLinkOpener(Recorder(out var record)) { Show = shown.Add };
        foreach (var bad in (string[])["file:///etc/passwd", "javascript:alert(1)", "example.com", "-–help", "https://example.com/\nrm"])
            Assert.False(recorder.Open(bad), bad);
        // Gives a wrongly started script time to write before its record is checked for absence.
        Thread.Sleep(200);
        Assert.False(File.Exists(record));
        // Still just the link from the first opener: a refused link is not shown either.
        Assert.Single(shown);
    }
}
