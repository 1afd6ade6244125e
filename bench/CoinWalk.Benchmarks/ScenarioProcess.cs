using System.Diagnostics;

namespace CoinWalk.Benchmarks;

/// <summary>
/// Runs this program again for one variant of a scenario (malloc settings and GL state last for a process) and hands
/// back the fields of the "RESULT …" lines it printed.
/// </summary>
static class ScenarioProcess
{
    /// <summary>The RESULT lines split at spaces; null (with the child's output on stderr) when it failed or printed none.</summary>
    public static List<string[]>? Results(string variant, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var entry = Environment.GetCommandLineArgs()[0];
        // Under the dotnet host the assembly comes first; the app host (dotnet run) is the program itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(entry);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n').Where(l => l.StartsWith("RESULT ", StringComparison.Ordinal)).ToList();
        if (lines.Count == 0 || p.ExitCode != 0)
        {
            Console.Error.WriteLine($"variant {variant} failed (exit {p.ExitCode}):\n{output}{errors.Result}");
            return null;
        }
        return [.. lines.Select(l => l.Split(' '))];
    }
}
