using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Desktop.Hosting;

/// <summary>The JSON lines the desktop host transports read and write.</summary>
public static class HostLines
{
    static readonly JsonWriterOptions writerOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary><c>{"event":"NAME","arg":"TEXT","frame":N,"time":SECONDS}</c></summary>
    public static string FormatEvent(HostEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + e.Arg.Length);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteString("arg", e.Arg);
            w.WriteNumber("frame", e.Frame);
            w.WritePropertyName("time");
            w.WriteRawValue(Math.Round(e.Time, 4).ToString("0.0###", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads <c>{"cmd":"NAME","arg":"TEXT"}</c>. A missing arg is empty text; an arg given as a JSON object,
    /// array, number or Boolean is passed on as its JSON text.
    /// </summary>
    public static bool TryParseCommand(string line, out HostCommand command, out string error)
    {
        command = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out error);
            if (!root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String)
                return Fail("\"cmd\" must be a text", out error);
            var arg = "";
            if (root.TryGetProperty("arg", out var a))
                arg = a.ValueKind switch
                {
                    JsonValueKind.String => a.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => a.GetRawText(),
                };
            command = new HostCommand(cmd.GetString()!, arg);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            return Fail("not valid JSON (" + e.Message + ")", out error);
        }
        catch (InvalidOperationException e)
        {
            // valid JSON whose text escapes are no text, such as a lone "\ud800"
            return Fail("not readable text (" + e.Message + ")", out error);
        }
    }

    static bool Fail(string why, out string error)
    {
        error = why;
        return false;
    }
}
