using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Hosting;

/// <summary>
/// The host on standard input and output: each input line is one command, each host event one output line.
/// A reader thread only queues commands; when input ends (the host went away) <see cref="InputEnded"/> is set.
/// </summary>
public sealed class StdioHostTransport(TextReader input, TextWriter output, TextWriter errors, HostCommandQueue commands)
    : IHostActivity
{
    readonly Lock writeGate = new();
    Thread? reader;
    volatile bool inputEnded;

    public bool InputEnded => inputEnded;

    public void Start()
    {
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "host stdin" };
        reader.Start();
    }

    public void CallMethod(HostEvent hostEvent)
    {
        var line = HostLines.FormatEvent(hostEvent);
        lock (writeGate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    /// <summary>Waits for the reader to reach the end of input (tests).</summary>
    public bool WaitForEnd(TimeSpan timeout) => reader?.Join(timeout) ?? true;

    void ReadLoop()
    {
        var number = 0;
        try
        {
            while (input.ReadLine() is { } line)
            {
                number++;
                if (string.IsNullOrWhiteSpace(line)) continue;
                if (HostLines.TryParseCommand(line, out var command, out var error)) commands.Enqueue(command.Name, command.Arg);
                else Report("stdin line " + number + ": malformed command skipped: " + error);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Report("stdin: " + e.Message);
        }
        inputEnded = true;
    }

    void Report(string message)
    {
        lock (writeGate)
        {
            errors.WriteLine(message);
            errors.Flush();
        }
    }
}
