/*
 * Checks how logged errors reach a test and its output. A component's exception is logged by the
 * engine and then fails the step, and ModuleLog lines go to the log of the engine whose frame is
 * running, each with its own Enabled switch. Two small components, one that throws and one that
 * logs in every Update, supply the lines.
 */
using CoinWalk.Engine;
using CoinWalk.Engine.Hosting;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Tests.Support;

namespace CoinWalk.Module.Tests.Platform;

public sealed class ModuleLogTests
{
    [Fact]
    public void AComponentThatThrowsFailsTheScenarioWithItsText()
    {
        using var game = TestGame.Start();
        game.Context.Scenes.ActiveScene.CreateObject("Broken").AddComponent<Throwing>();

        var failure = Assert.Throws<LoggedErrorException>(() => game.Step());

        Assert.Contains("Throwing.Update on 'Broken' failed: InvalidOperationException: broken on purpose", failure.Message, StringComparison.Ordinal);
        Assert.Contains(game.Log.Errors, e => e.StartsWith("Throwing.Update on 'Broken' failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ModuleLinesGoToTheEngineWhoseFrameRunsAndEachEngineSwitchesItsOwn()
    {
        var quietLines = new RecordingLog();
        var loudLines = new RecordingLog();
        using var quiet = new HeadlessHost();
        quiet.Context.Log.Output = quietLines;
        // The constructor names no engine, so each object is made right after its own host and
        // before the next host exists; another order would put it in the wrong engine.
        new GameObject("q").AddComponent<Logging>().Text = "from the quiet engine";
        using var loud = new HeadlessHost();
        loud.Context.Log.Output = loudLines;
        new GameObject("l").AddComponent<Logging>().Text = "from the loud engine";
        quiet.ExpectError("from the quiet engine");
        loud.ExpectError("from the loud engine");

        quiet.Step();
        // Still the quiet engine's log after its step, although the loud host was created later.
        Assert.Same(quiet.Context.Log, EngineLog.Current);
        ModuleLog.Of(loud.Context).Enabled = false;
        loud.Step(); // logged, so the run still fails on it unless expected, but kept out of the output
        Assert.True(ModuleLog.Of(quiet.Context).Enabled);
        ModuleLog.Of(loud.Context).Enabled = true;
        loud.Step();
        quiet.Step();

        // Both engines step twice, but the loud one's first line falls while its switch is off:
        // two lines against one.
        Assert.Equal(["from the quiet engine", "from the quiet engine"], quietLines.Errors);
        Assert.Equal(["from the loud engine"], loudLines.Errors);
    }

    sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    sealed class Logging : Component
    {
        public string Text = "";
        protected override void Update() => ModuleLog.Error(Text);
    }
}
