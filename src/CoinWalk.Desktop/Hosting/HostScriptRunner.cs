using System.Diagnostics;
using CoinWalk.Engine;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Hosting;

/// <summary>
/// Plays a host script as the only host: queues its commands, waits in game time, waits for host events in real
/// time (exit code 3 on a time-out), takes screenshots and quits. Lives on an object that survives scene changes.
/// </summary>
public sealed partial class HostScriptRunner : Component, IHostActivity
{
    public const int TimeoutExitCode = 3;

    readonly List<string> sent = [];
    IReadOnlyList<HostScriptStep> steps = [];
    HostCommandQueue? commands;
    TextWriter errors = TextWriter.Null;
    Func<string, string?>? takeScreenshot;
    int next;
    int previousStepStart, currentStepStart;
    double waitUntil = double.NaN;
    Stopwatch? waitForClock;

    /// <summary>The content service's address that "{{base}}" in a command's text stands for; none leaves it as written.</summary>
    public string? ContentBase { get; set; }

    /// <summary>A <c>waitFor</c> step is waiting in real time (for the network, say), not in game time.</summary>
    public bool WaitingForEvent => waitForClock is not null;

    /// <summary>True once every step has run.</summary>
    public bool Finished => next >= steps.Count;

    /// <param name="screenshot">Saves the next drawn frame to the file and returns null, or returns the error text.</param>
    public void Configure(IReadOnlyList<HostScriptStep> script, HostCommandQueue queue, TextWriter errorWriter,
        Func<string, string?>? screenshot)
    {
        steps = script;
        commands = queue;
        errors = errorWriter;
        takeScreenshot = screenshot;
    }

    public void CallMethod(HostEvent hostEvent) => sent.Add(hostEvent.Name);

    protected override void Update()
    {
        while (next < steps.Count && Engine.Application.IsQuitRequested is false)
        {
            if (!RunStep(steps[next])) return;
            next++;
            previousStepStart = currentStepStart;
            currentStepStart = sent.Count;
        }
    }

    /// <summary>Runs or continues one step; false while it still waits.</summary>
    bool RunStep(HostScriptStep step)
    {
        switch (step)
        {
            case HostScriptStep.Command c:
                commands?.Enqueue(c.Name, ContentBase is { Length: > 0 } b ? c.Arg.Replace("{{base}}", b.TrimEnd('/'), StringComparison.Ordinal) : c.Arg);
                return true;
            case HostScriptStep.WaitSeconds w:
                if (double.IsNaN(waitUntil)) waitUntil = Engine.Time.Time + w.Seconds;
                if (Engine.Time.Time + 1e-5 < waitUntil) return false;
                waitUntil = double.NaN;
                return true;
            case HostScriptStep.WaitFor f:
                // An event caused by the previous step counts, so look from where that step began.
                for (var i = previousStepStart; i < sent.Count; i++)
                {
                    if (sent[i] != f.Event) continue;
                    waitForClock = null;
                    return true;
                }
                waitForClock ??= Stopwatch.StartNew();
                if (waitForClock.Elapsed.TotalSeconds < f.TimeoutSeconds) return false;
                Report("script step " + (next + 1) + " (line " + f.Line + "): waitFor \"" + f.Event + "\" timed out after "
                    + f.TimeoutSeconds + " s");
                Engine.Application.RequestQuit(TimeoutExitCode);
                return false;
            case HostScriptStep.Screenshot s:
                var error = takeScreenshot is null
                    ? "screenshots need a window; this run is headless"
                    : takeScreenshot(s.File);
                if (error is not null)
                {
                    Report("script step " + (next + 1) + " (line " + s.Line + "): screenshot \"" + s.File + "\" not taken: " + error);
                    ModuleLog.Error("screenshot " + s.File + ": " + error);
                }
                return true;
            case HostScriptStep.Quit:
                Engine.Application.RequestQuit(0);
                return true;
            default:
                return RunInputStep(step);
        }
    }

    void Report(string message)
    {
        errors.WriteLine(message);
        errors.Flush();
    }
}
