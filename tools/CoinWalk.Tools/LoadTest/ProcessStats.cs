namespace CoinWalk.Tools.LoadTest;

/// <summary>CPU time and memory of a process on this machine, read from /proc.</summary>
public static class ProcessStats
{
    const double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds, or null when the process cannot be read.</summary>
    public static double? CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>CPU seconds of several processes added up; null when there are none or one cannot be read.</summary>
    public static double? CpuSeconds(IReadOnlyList<int> pids)
    {
        if (pids.Count == 0) return null;
        double total = 0;
        foreach (var pid in pids)
        {
            if (CpuSeconds(pid) is not double cpu) return null;
            total += cpu;
        }
        return total;
    }

    /// <summary>Memory of several processes added up.</summary>
    public static (double Rss, double Peak)? Memory(IReadOnlyList<int> pids)
    {
        if (pids.Count == 0) return null;
        double rss = 0, peak = 0;
        foreach (var pid in pids)
        {
            if (Memory(pid) is not var (r, p)) return null;
            rss += r;
            peak += p;
        }
        return (rss, peak);
    }

    /// <summary>Resident and peak resident memory in MiB.</summary>
    public static (double Rss, double Peak)? Memory(int pid)
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kib(line) / 1024;
                else if (line.StartsWith("VmHWM:")) peak = Kib(line) / 1024;
            }
            return (rss, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
}
