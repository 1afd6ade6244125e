/*
 * Formats each event it is handed through HostLines and adds it to one file, held open from
 * construction until Dispose.
 */
using System.Text;
using CoinWalk.Module.Platform;

namespace CoinWalk.Desktop.Hosting;

/// <summary>Appends every host event to a file as one JSON line, written through at once.</summary>
public sealed class EventsFileWriter : IHostActivity, IDisposable
{
    readonly StreamWriter writer;
    readonly Lock gate = new();

    public EventsFileWriter(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // FileShare.Read lets another program follow the file during a run but not write to it.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void CallMethod(HostEvent hostEvent)
    {
        // The lock keeps overlapping calls from mixing their lines.
        lock (gate) writer.WriteLine(HostLines.FormatEvent(hostEvent));
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
