/*
 * Turns a script of JSON lines into typed steps for a host to run in order. Load reads the file,
 * Parse drops blanks and comments, and ParseLine picks the step type by the key it finds. Nothing
 * is executed here, and each failure of a line's content surfaces as a FormatException from Bad
 * that carries the line number, so no partial list is returned.
 */
using System.Text.Json;

namespace CoinWalk.Platform;

/// <summary>One step of a host script, with the file line it came from.</summary>
public abstract record HostScriptStep(int Line)
{
    public sealed record Command(int Line, string Name, string Arg) : HostScriptStep(Line);
    public sealed record WaitSeconds(int Line, double Seconds) : HostScriptStep(Line);
    public sealed record WaitFor(int Line, string Event, double TimeoutSeconds) : HostScriptStep(Line);
    public sealed record Screenshot(int Line, string File) : HostScriptStep(Line);
    public sealed record Quit(int Line) : HostScriptStep(Line);
}

/// <summary>
/// A host script: JSON lines run in order. <c>{"cmd":…,"arg":…}</c>, <c>{"wait":SECONDS}</c> (game time),
/// <c>{"waitFor":"EVENT","timeout":SECONDS}</c> (real time), <c>{"screenshot":"FILE"}</c>, <c>{"quit":true}</c>.
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class HostScript
{
    public const double DefaultWaitForTimeout = 30;

    public static IReadOnlyList<HostScriptStep> Load(string path) => Parse(File.ReadAllLines(path));

    /// <summary>Parses every line; a malformed line fails the whole script with its line number.</summary>
    public static IReadOnlyList<HostScriptStep> Parse(IEnumerable<string> lines)
    {
        var steps = new List<HostScriptStep>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(line, number));
        }
        return steps;
    }

    static HostScriptStep ParseLine(string line, int number)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw Bad(number, "not a JSON object");
            // The keys are tried in a fixed order and the first match wins, so a line with both
            // "cmd" and "wait" is a command and its wait is ignored.
            if (o.TryGetProperty("cmd", out _))
            {
                // The command parser takes the raw line, not the parsed element, and its error
                // text is wrapped with the line number.
                if (!HostLines.TryParseCommand(line, out var c, out var error)) throw Bad(number, error);
                return new HostScriptStep.Command(number, c.Name, c.Arg);
            }
            if (o.TryGetProperty("wait", out var wait))
                return new HostScriptStep.WaitSeconds(number, NonNegative(wait, number, "wait"));
            if (o.TryGetProperty("waitFor", out var waitFor))
            {
                if (waitFor.ValueKind != JsonValueKind.String) throw Bad(number, "\"waitFor\" must be an event name");
                // A missing timeout means 30 seconds, while one that is present but invalid fails
                // the line instead of falling back.
                var timeout = o.TryGetProperty("timeout", out var t) ? NonNegative(t, number, "timeout") : DefaultWaitForTimeout;
                return new HostScriptStep.WaitFor(number, waitFor.GetString()!, timeout);
            }
            if (o.TryGetProperty("screenshot", out var shot))
            {
                if (shot.ValueKind != JsonValueKind.String || shot.GetString() is not { Length: > 0 } file)
                    throw Bad(number, "\"screenshot\" must be a file name");
                return new HostScriptStep.Screenshot(number, file);
            }
            // Only a literal true quits; {"quit":false} falls through to "unknown step".
            if (o.TryGetProperty("quit", out var quit) && quit.ValueKind == JsonValueKind.True)
                return new HostScriptStep.Quit(number);
            throw Bad(number, "unknown step");
        }
        catch (JsonException e)
        {
            throw Bad(number, "not valid JSON (" + e.Message + ")");
        }
    }

    static double NonNegative(JsonElement e, int number, string key)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. The
        // finite test catches literals too large for a double, such as 1e999, which can parse as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || v < 0 || !double.IsFinite(v))
            throw Bad(number, "\"" + key + "\" must be a number of seconds, 0 or more");
        return v;
    }

    static FormatException Bad(int number, string why) => new("script line " + number + ": " + why);
}
