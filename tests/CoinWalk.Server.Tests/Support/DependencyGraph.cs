using System.Text.Json;

namespace CoinWalk.TestSupport;

/// <summary>
/// What a project of this build pulls in, read from the deps.json of the test assembly this file is compiled into:
/// every library (project or package) reachable from it, whether or not its code calls into it, so an unused
/// reference still counts.
/// </summary>
public static class DependencyGraph
{
    public static IReadOnlySet<string> ReachableFrom(string project)
    {
        var file = Path.Combine(AppContext.BaseDirectory, System.Reflection.Assembly.GetExecutingAssembly().GetName().Name + ".deps.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var runtime = doc.RootElement.GetProperty("runtimeTarget").GetProperty("name").GetString()!;
        var libraries = doc.RootElement.GetProperty("targets").GetProperty(runtime);
        var start = libraries.EnumerateObject().Single(l => l.Name.StartsWith(project + "/", StringComparison.Ordinal));
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<JsonProperty>([start]);
        while (queue.TryDequeue(out var library))
        {
            if (!library.Value.TryGetProperty("dependencies", out var dependencies)) continue;
            foreach (var d in dependencies.EnumerateObject())
            {
                var key = d.Name + "/" + d.Value.GetString();
                if (seen.Add(d.Name) && libraries.EnumerateObject().FirstOrDefault(l => l.Name == key) is { Name.Length: > 0 } next)
                    queue.Enqueue(next);
            }
        }
        return seen;
    }
}
