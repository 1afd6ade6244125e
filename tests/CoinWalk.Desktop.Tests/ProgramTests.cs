/*
 * Starts the built CoinWalk.dll in a child dotnet process and judges it from outside: by exit
 * code, console text, the screenshot it writes and the window state it leaves behind. RunProgram
 * starts the process, waits for it and returns what it said; the tests differ in the arguments and
 * environment they hand over. Starts that should succeed use the static shared folder, while
 * starts that should be refused get the per-test folder that Dispose deletes. Since shared
 * outlives a single test, the test that saves a window size there must remove it again.
 */
using System.Diagnostics;

namespace CoinWalk.Desktop.Tests;

/// <summary>The real program, started as a person would start it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    // One data folder for the class: the sample content is built into it once, on the first start.
    static readonly string shared = Directory.CreateTempSubdirectory("coinwalk-program-data-").FullName;
    readonly string dir = Directory.CreateTempSubdirectory("coinwalk-program-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static (int Code, string Output) RunProgram(IDictionary<string, string?>? env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "CoinWalk.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, and env only changes it: a null value
        // removes the variable, which is not the same as setting it to an empty text.
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no grandchild keeps running; Assert.Fail then
            // throws, so ExitCode is read only after a real exit.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void HeadlessRunsTheParkSceneAndExitsCleanly()
    {
        var (code, output) = RunProgram(null, "--headless", "--quit-after", "1", "--data-dir", shared);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(shared, "content", "catalogue.json")), "the first start builds the sample content");
        Assert.Contains("server: game ws://127.0.0.1:", output);
    }

    [Fact]
    public void TheWindowOpensAtItsRememberedSizeUnlessTheCommandLineGivesOne()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "restored.png");
        try
        {
            WindowStateFile.Save(shared, new Engine.Raylib.WindowPlacement(640, 360, 0, 0, false));
            var (code, output) = RunProgram(null, "--screenshot", png, "--at", "0.5", "--quit-after", "1", "--data-dir", shared);
            Assert.True(code == 0, output);
            Assert.Equal((640, 360), (Png.Load(png).Width, Png.Load(png).Height));
            Assert.Equal((640, 360), (WindowStateFile.Load(shared)!.Width, WindowStateFile.Load(shared)!.Height));

            (code, output) = RunProgram(null, "--screenshot", png, "--at", "0.5", "--quit-after", "1", "--width", "700", "--height", "400", "--data-dir", shared);
            Assert.True(code == 0, output);
            Assert.Equal((700, 400), (Png.Load(png).Width, Png.Load(png).Height));
            // the size the user last had is what the next start brings back
            Assert.Equal((700, 400), (WindowStateFile.Load(shared)!.Width, WindowStateFile.Load(shared)!.Height));
        }
        finally
        {
            // A size left in the shared folder would decide the window of a later start that gives
            // no size itself.
            File.Delete(WindowStateFile.PathIn(shared));
        }
    }

    [Fact]
    public void AScreenshotOfTheParkShowsSkyAboveAndGroundBelow()
    {
        WindowCollection.RequireDisplay();
        var png = Path.Combine(dir, "park.png");
        var (code, output) = RunProgram(null, "--screenshot", png, "--at", "0.5", "--quit-after", "1", "--width", "800", "--height", "450", "--data-dir", shared);
        Assert.True(code == 0, output);
        var shot = Png.Load(png);
        Assert.Equal((800, 450), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 20, "the picture is nearly blank");
        // Column 400 is the middle of 800; row 5 lies just under the top edge and row 440 is ten
        // rows above the bottom of 450.
        var sky = shot.At(400, 5);
        var ground = shot.At(400, 440);
        Assert.True(sky.B > sky.R && sky.B > 150, $"top should be sky, was {sky}");
        Assert.False(ground.B > ground.R && ground.B > 150, $"bottom should be ground, was {ground}");
    }

    [Fact]
    public void WithoutADisplayTheWindowRefusesAndSuggestsHeadless()
    {
        // Removing both variables hides X11 and Wayland from the child even when the tests run on
        // a desktop. Exit code 3 tells this refusal from the 2 of bad settings.
        var (code, output) = RunProgram(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--quit-after", "1", "--data-dir", dir);
        Assert.Equal(3, code);
        Assert.Contains("--headless", output);
    }

    [Theory]
    [InlineData("--width", "10")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--server", "http://example.invalid")]
    public void BadSettingsAreRejectedWithAReason(string option, string value)
    {
        // Headless keeps a missing display from being the reason for the refusal, so the code 2
        // comes from the setting under test.
        var (code, output) = RunProgram(null, "--headless", option, value, "--data-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("settings:", output);
    }
}
