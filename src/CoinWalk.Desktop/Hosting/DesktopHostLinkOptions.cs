using CoinWalk.Engine;
using CoinWalk.Module.Shared;
using CoinWalk.Platform.Ar;

namespace CoinWalk.Desktop.Hosting;

/// <summary>How the desktop program runs the host link.</summary>
public sealed class DesktopHostLinkOptions
{
    /// <summary>"stdio" for the JSON-lines host on standard input and output; null for in-process.</summary>
    public string? HostMode { get; init; }
    public string? ScriptPath { get; init; }
    public string? EventsPath { get; init; }
    public required string DataDir { get; init; }
    /// <summary>The device clock the module reads (the hour its skies follow); none: the system clock.</summary>
    public CoinWalk.Module.Platform.IDeviceClock? Clock { get; init; }
    public HostLinkSettings Settings { get; init; } = new();
    public TextReader Input { get; init; } = Console.In;
    public TextWriter Output { get; init; } = Console.Out;
    /// <summary>Transport and script errors, and the log when no <see cref="Logger"/> is given.</summary>
    public TextWriter Errors { get; init; } = Console.Error;
    /// <summary>Where the module logs; it must not write to standard output when stdio is the host.</summary>
    public Microsoft.Extensions.Logging.ILogger? Logger { get; init; }
    /// <summary>Window runs: saves the next drawn frame and returns null, or returns why it cannot.</summary>
    public Func<string, string?>? Screenshot { get; init; }
    /// <summary>Adds the park scene's look after the host link's own objects.</summary>
    public Action<Scene>? DecorateParkScene { get; init; }
    /// <summary>The AR camera picture and the AR-services answer.</summary>
    public ArSettings Ar { get; init; } = new();
    /// <summary>The program that opens web links (setting "Links:Opener"); empty shows them in the shell instead.</summary>
    public string LinkOpener { get; init; } = "xdg-open";
    /// <summary>The content service's address; a script's "{{base}}" stands for it, as in the catalogue.</summary>
    public string? ContentBase { get; init; }
    /// <summary>The built-in bundle's content (avatars, their sounds, the AR coin and pictures).</summary>
    public required BuiltInContent BuiltIn { get; init; }
}
