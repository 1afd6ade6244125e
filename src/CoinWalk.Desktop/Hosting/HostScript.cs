using System.Text.Json;

namespace CoinWalk.Desktop.Hosting;

/// <summary>One step of a host script, with the file line it came from.</summary>
public abstract record HostScriptStep(int Line)
{
    public sealed record Command(int Line, string Name, string Arg) : HostScriptStep(Line);
    public sealed record WaitSeconds(int Line, double Seconds) : HostScriptStep(Line);
    public sealed record WaitFor(int Line, string Event, double TimeoutSeconds) : HostScriptStep(Line);
    public sealed record Screenshot(int Line, string File) : HostScriptStep(Line);
    public sealed record Quit(int Line) : HostScriptStep(Line);
    /// <summary>Holds the joystick (the "Horizontal"/"Vertical" axes) for a while of game time.</summary>
    public sealed record Hold(int Line, float X, float Y, double Seconds) : HostScriptStep(Line);
    /// <summary>Presses a key for one frame.</summary>
    public sealed record KeyPress(int Line, Engine.Input.Key Key) : HostScriptStep(Line);
    /// <summary>A touch that begins and ends at a pixel (top-left origin).</summary>
    public sealed record Tap(int Line, float X, float Y) : HostScriptStep(Line);
    /// <summary>Taps the nearest visible object with the tag, waiting up to the time-out (game time) for one.</summary>
    public sealed record TapObject(int Line, string Tag, double TimeoutSeconds) : HostScriptStep(Line);
    /// <summary>Moves the "MainPlayer" object onto the nearest object with the tag, waiting up to the time-out for both.</summary>
    public sealed record Teleport(int Line, string Tag, double TimeoutSeconds) : HostScriptStep(Line);
}

/// <summary>
/// A host script: JSON lines run in order. <c>{"cmd":…,"arg":…}</c>, <c>{"wait":SECONDS}</c> (game time),
/// <c>{"waitFor":"EVENT","timeout":SECONDS}</c> (real time), <c>{"screenshot":"FILE"}</c>, <c>{"quit":true}</c>,
/// and input: <c>{"hold":{"x":X,"y":Y},"seconds":S}</c>, <c>{"key":"Space"}</c>, <c>{"tap":{"x":PX,"y":PY}}</c>,
/// <c>{"tapObject":"TAG"}</c>, <c>{"teleport":{"tag":"TAG"}}</c> (the last two take an optional "timeout").
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class HostScript
{
    public const double DefaultWaitForTimeout = 30;
    public const double DefaultFindTimeout = 5;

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
            if (o.TryGetProperty("cmd", out _))
            {
                if (!HostLines.TryParseCommand(line, out var c, out var error)) throw Bad(number, error);
                return new HostScriptStep.Command(number, c.Name, c.Arg);
            }
            if (o.TryGetProperty("wait", out var wait))
                return new HostScriptStep.WaitSeconds(number, NonNegative(wait, number, "wait"));
            if (o.TryGetProperty("waitFor", out var waitFor))
            {
                if (waitFor.ValueKind != JsonValueKind.String) throw Bad(number, "\"waitFor\" must be an event name");
                var timeout = o.TryGetProperty("timeout", out var t) ? NonNegative(t, number, "timeout") : DefaultWaitForTimeout;
                return new HostScriptStep.WaitFor(number, waitFor.GetString()!, timeout);
            }
            if (o.TryGetProperty("screenshot", out var shot))
            {
                if (shot.ValueKind != JsonValueKind.String || shot.GetString() is not { Length: > 0 } file)
                    throw Bad(number, "\"screenshot\" must be a file name");
                return new HostScriptStep.Screenshot(number, file);
            }
            if (o.TryGetProperty("hold", out var hold))
            {
                var (x, y) = Point(hold, number, "hold", limit: 1);
                var seconds = o.TryGetProperty("seconds", out var sec) ? NonNegative(sec, number, "seconds") : throw Bad(number, "\"hold\" needs \"seconds\"");
                return new HostScriptStep.Hold(number, x, y, seconds);
            }
            if (o.TryGetProperty("key", out var key))
            {
                if (key.ValueKind != JsonValueKind.String || !Enum.TryParse<Engine.Input.Key>(key.GetString(), ignoreCase: true, out var k)
                    || k == Engine.Input.Key.None || !Enum.IsDefined(k) || int.TryParse(key.GetString(), out _))
                    throw Bad(number, "\"key\" must name a key (Space, Enter, A…)");
                return new HostScriptStep.KeyPress(number, k);
            }
            if (o.TryGetProperty("tap", out var tap))
            {
                var (x, y) = Point(tap, number, "tap", limit: 16384);
                if (x < 0 || y < 0) throw Bad(number, "\"tap\" needs a pixel inside the screen");
                return new HostScriptStep.Tap(number, x, y);
            }
            if (o.TryGetProperty("tapObject", out var tapObject))
            {
                if (tapObject.ValueKind != JsonValueKind.String || tapObject.GetString() is not { Length: > 0 } tag)
                    throw Bad(number, "\"tapObject\" must be a tag");
                return new HostScriptStep.TapObject(number, tag, FindTimeout(o, number));
            }
            if (o.TryGetProperty("teleport", out var teleport))
            {
                if (teleport.ValueKind != JsonValueKind.Object || !teleport.TryGetProperty("tag", out var t2)
                    || t2.ValueKind != JsonValueKind.String || t2.GetString() is not { Length: > 0 } tag)
                    throw Bad(number, "\"teleport\" must be {\"tag\":\"TAG\"}");
                return new HostScriptStep.Teleport(number, tag, FindTimeout(o, number));
            }
            if (o.TryGetProperty("quit", out var quit) && quit.ValueKind == JsonValueKind.True)
                return new HostScriptStep.Quit(number);
            throw Bad(number, "unknown step");
        }
        catch (JsonException e)
        {
            throw Bad(number, "not valid JSON (" + e.Message + ")");
        }
        catch (InvalidOperationException e)
        {
            // a lone surrogate escape reads as JSON but not as text
            throw Bad(number, "not readable text (" + e.Message + ")");
        }
    }

    static double NonNegative(JsonElement e, int number, string key)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || v < 0 || !double.IsFinite(v))
            throw Bad(number, "\"" + key + "\" must be a number of seconds, 0 or more");
        return v;
    }

    static double FindTimeout(JsonElement o, int number) =>
        o.TryGetProperty("timeout", out var t) ? NonNegative(t, number, "timeout") : DefaultFindTimeout;

    // {"x":…,"y":…} with finite numbers whose size is at most the limit
    static (float X, float Y) Point(JsonElement e, int number, string key, float limit)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("x", out var x) && e.TryGetProperty("y", out var y)
            && x.ValueKind == JsonValueKind.Number && y.ValueKind == JsonValueKind.Number
            && x.TryGetDouble(out var vx) && y.TryGetDouble(out var vy)
            && double.IsFinite(vx) && double.IsFinite(vy) && Math.Abs(vx) <= limit && Math.Abs(vy) <= limit)
            return ((float)vx, (float)vy);
        throw Bad(number, "\"" + key + "\" must be {\"x\":X,\"y\":Y} with numbers from " + (key == "hold" ? "-1 to 1" : "0 to " + limit));
    }

    static FormatException Bad(int number, string why) => new("script line " + number + ": " + why);
}
