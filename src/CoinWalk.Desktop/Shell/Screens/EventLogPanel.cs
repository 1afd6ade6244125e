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
        panel.Size = new Vector2(560, 0);
        var head = panel.Add(new Label(v.T("EventLog"), "EventLogTitle") { FontSize = 18, Color = ShellView.Accent, Align = HorizontalAlign.Center });
        head.Place(new Vector2(0.5f, 0), new Vector2(540, 32), new Vector2(0, 6), new Vector2(0.5f, 0));
        v.LogList = panel.Add(new ScrollList("EventLogList") { Spacing = 2, Padding = 6 });
        v.LogList.Stretch();
        v.LogList.Position = new Vector2(0, 20);
        v.LogList.Size = new Vector2(-8, -48);
        Fill(v);
    }

    /// <summary>Writes the log's newest lines into the list, when the panel is shown.</summary>
    public static void Fill(ShellView v)
    {
        v.State.LogChanged = false;
        if (v.LogList is not { } list) return;
        list.ClearChildren();
        foreach (var line in v.State.LogLines.Take(ShownLines))
        {
            var arg = line.Arg.Length > MaxArgLength ? line.Arg[..MaxArgLength] + "…" : line.Arg;
            var text = $"{line.Time,7:F2}  {(line.IsCommand ? "→" : "←")} {line.Name}  {arg}";
            list.Add(new Label(text)
            {
                FontSize = 14,
                Color = line.IsCommand ? new Color(0.55f, 0.85f, 1f) : new Color(0.9f, 0.9f, 0.9f),
                Direction = TextDirection.LeftToRight,
                AnchorMin = new Vector2(0, 0),
                AnchorMax = new Vector2(1, 0),
                Size = new Vector2(0, 18),
                Wrap = false,
            });
        }
    }
}
