using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>The host log (F1): the newest host events and commands, beside any screen.</summary>
static class EventLogPanel
{
    const int ShownLines = 120;
    const int MaxArgLength = 160;

    public static void Build(UiElement root, ShellView v)
    {
        var panel = root.Add(new Panel("EventLog") { Color = new Color(0.02f, 0.02f, 0.05f, 0.9f) });
        panel.AnchorMin = new Vector2(v.X(1), 0);
        panel.AnchorMax = new Vector2(v.X(1), 1);
        panel.Pivot = new Vector2(v.X(1), 0.5f);
        panel.Size = new Vector2(Width(v), 0);
        var head = panel.Add(new Label(v.T("EventLog"), "EventLogTitle") { FontSize = 18, Color = ShellView.Accent, Align = HorizontalAlign.Center });
        head.Place(new Vector2(0.5f, 0), new Vector2(Width(v) - 20, 32), new Vector2(0, 6), new Vector2(0.5f, 0));
        v.LogList = panel.Add(new ScrollList("EventLogList") { Spacing = 2, Padding = 6 });
        v.LogList.Stretch();
        v.LogList.Position = new Vector2(0, 20);
        v.LogList.Size = new Vector2(-8, -48);
        Fill(v);
    }

    /// <summary>Writes the log's newest lines into the list, when the panel is shown.</summary>
    static readonly Color commandColor = new(0.55f, 0.85f, 1f);
    static readonly Color eventColor = new(0.9f, 0.9f, 0.9f);

    static string Host(ShellLogLine line)
    {
        var arg = line.Arg.Length > MaxArgLength ? line.Arg[..MaxArgLength] + "…" : line.Arg;
        return $"{line.Time,7:F2}  {(line.IsCommand ? "→" : "←")} {line.Name}  {arg}";
    }

    static Color LogColor(LogLevel level) => level switch
    {
        >= LogLevel.Error => new Color(1f, 0.55f, 0.5f),
        LogLevel.Warning => new Color(1f, 0.85f, 0.45f),
        _ => new Color(0.62f, 0.66f, 0.72f),
    };

    static float Width(ShellView v) => MathF.Min(560f, v.Units.X);

    public static void Fill(ShellView v)
    {
        v.State.LogChanged = false;
        if (v.LogList is not { } list) return;
        list.ClearChildren();
        // the list's text width: the panel less its margins and the list's padding
        var width = Width(v) - 8 - 12;
        // Host traffic and the module's log, newest first, by time.
        var rows = v.State.LogLines.Take(ShownLines).Select(l => (l.Time, Text: Host(l), Color: l.IsCommand ? commandColor : eventColor))
            .Concat(v.State.ModuleLogLines.Take(ShownLines).Select(l => (l.Time, Text: $"{l.Time,7:F2}  · {l.Text}", Color: LogColor(l.Level))))
            .OrderByDescending(r => r.Time)
            .Take(ShownLines);
        foreach (var (_, text, color) in rows)
        {
            // Long lines wrap onto further lines: each row is as tall as its text.
            list.Add(new Label(text)
            {
                FontSize = ShellView.MinText,
                Color = color,
                Direction = TextDirection.LeftToRight,
                AnchorMin = new Vector2(0, 0),
                AnchorMax = new Vector2(1, 0),
                Size = new Vector2(0, v.TextHeight(text, ShellView.MinText, width)),
                Wrap = true,
                VerticalAlign = VerticalAlign.Top,
            });
        }
    }
}
