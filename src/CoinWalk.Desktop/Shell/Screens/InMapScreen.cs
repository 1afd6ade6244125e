using System.Numerics;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.UI;

namespace CoinWalk.Desktop.Shell.Screens;

/// <summary>Over a map: the back button, the counters and, in a room, the chat.</summary>
static class InMapScreen
{
    // The map's own corner labels (ping, version) stay visible: the bar is a back button and a counter strip.
    public static void Build(UiElement root, ShellView v)
    {
        var state = v.State;
        // a selfie's picture shows the avatar, not the host's bar (the module has its own way out)
        if (state.SelfieRunning && !state.InArScene) return;
        var bar = root.Add(new UiElement("TopBar"));
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // A narrow window has no room beside the back button: the counters take a second row.
        bar.Size = new Vector2(0, v.Narrow ? 116 : 60);
        var back = bar.Add(ShellView.MakeButton("BackToPark", state.InArScene && !state.InRace ? v.T("BackToMap") : v.T("BackToPark"), v.Shell.BackToPark,
            new Color(0.2f, 0.24f, 0.36f, 0.9f)));
        back.Place(new Vector2(v.X(0), 0f), new Vector2(230, 44), new Vector2(v.Arabic ? -10 : 10, 8), new Vector2(v.X(0), 0f));
        back.CornerRadius = 22;
        if (state.InMapScene)
        {
            var help = bar.Add(ShellView.MakeButton("HelpButton", "?", v.Shell.ToggleHelp, new Color(0.2f, 0.24f, 0.36f, 0.9f)));
            help.Place(new Vector2(v.X(0), 0f), new Vector2(44, 44), new Vector2(v.Arabic ? -250 : 250, 8), new Vector2(v.X(0), 0f));
            help.CornerRadius = 22;
            help.Caption.FontSize = 24;
        }
        var strip = bar.Add(new Panel("Counters") { Color = new Color(0.05f, 0.07f, 0.12f, 0.7f), CornerRadius = 22, BlocksTouches = false });
        if (v.Narrow) strip.Place(new Vector2(0.5f, 0f), new Vector2(MathF.Min(600f, v.Units.X - 20f), 44), new Vector2(0, 64), new Vector2(0.5f, 0f));
        else strip.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 44));
        // One label per counter, in reading order: a single line mixing Arabic words and numbers would be
        // reordered as one right-to-left run.
        Label Cell(int i, string name)
        {
            var label = strip.Add(v.Text("", 21, ShellView.Accent, HorizontalAlign.Center, name));
            label.Wrap = false;
            label.Ellipsis = true;
            var left = v.Arabic ? 1f - (i + 1) / 3f : i / 3f;
            label.AnchorMin = new Vector2(left, 0);
            label.AnchorMax = new Vector2(left + 1 / 3f, 1);
            label.Pivot = new Vector2(0.5f, 0.5f);
            label.Size = Vector2.Zero;
            return label;
        }
        v.WalletLabel = Cell(0, "WalletText");
        v.StepsLabel = Cell(1, "StepsText");
        v.EnergyLabel = Cell(2, "EnergyText");
        if (state.Online && !state.InArScene) BuildChat(root, v);
        if (state.InMapScene && !state.InArScene) BuildRoomButtons(root, bar, v);
    }

    // At the bar's far end: the selfie camera and, in a room, the emoji picker, whose pictures float over the avatar.
    static void BuildRoomButtons(UiElement root, UiElement bar, ShellView v)
    {
        var colour = new Color(0.2f, 0.24f, 0.36f, 0.9f);
        var selfie = bar.Add(ShellView.MakeButton("SelfieButton", v.T("SelfieButton"), v.Shell.TakeSelfie, colour));
        selfie.Place(new Vector2(v.X(1), 0.5f), new Vector2(100, 44), new Vector2(v.Arabic ? 10 : -10, 0), new Vector2(v.X(1), 0.5f));
        selfie.CornerRadius = 22;
        if (!v.State.Online) return;
        var emoji = bar.Add(ShellView.MakeButton("EmojiButton", v.T("EmojiButton"), v.Shell.ToggleEmojiPicker,
            v.State.EmojiPickerOpen ? ShellView.Accent : colour));
        emoji.Place(new Vector2(v.X(1), 0.5f), new Vector2(100, 44), new Vector2(v.Arabic ? 120 : -120, 0), new Vector2(v.X(1), 0.5f));
        emoji.CornerRadius = 22;
        if (!v.State.EmojiPickerOpen || v.State.Emoji.Count == 0) return;
        const float cell = 52, gap = 6;
        const int columns = 6;
        var list = v.State.Emoji;
        var rows = (list.Count + columns - 1) / columns;
        var picker = root.Add(new Panel("EmojiPicker") { Color = new Color(0.05f, 0.07f, 0.12f, 0.85f), CornerRadius = 14 });
        picker.Place(new Vector2(v.X(1), 0), new Vector2(columns * (cell + gap) + gap, rows * (cell + gap) + gap),
            new Vector2(v.Arabic ? 10 : -10, 66), new Vector2(v.X(1), 0));
        for (var i = 0; i < list.Count; i++)
        {
            var url = list[i];
            var b = picker.Add(ShellView.MakeButton("Emoji_" + i, "", () => v.Shell.SendEmoji(url), new Color(1f, 1f, 1f, 0.08f)));
            b.Place(new Vector2(0, 0), new Vector2(cell, cell), new Vector2(gap + i % columns * (cell + gap), gap + i / columns * (cell + gap)), new Vector2(0, 0));
            b.CornerRadius = 10;
            if (v.Catalogue.EmojiPicture(url) is { } picture)
                b.Add(new Image("Picture") { Texture = picture, PreserveAspect = true, BlocksTouches = false }).Stretch(4);
        }
    }

    // Between the joystick and the jump button: the last lines of the host's chat in the room. The map's own
    // chat panel is where the player types: one field to say a line, not two.
    static void BuildChat(UiElement root, ShellView v)
    {
        var chat = v.State.ChatLines;
        if (chat.Count == 0) return;
        var lines = root.Add(new UiElement("ChatLines") { BlocksTouches = false });
        lines.Place(new Vector2(0.5f, 1), new Vector2(440, ShellState.MaxChatLines * 26), new Vector2(0, -16), new Vector2(0.5f, 1));
        var y = (ShellState.MaxChatLines - chat.Count) * 26f;
        foreach (var (who, said) in chat)
        {
            var line = lines.Add(new Panel { Color = new Color(0, 0, 0, 0.5f), CornerRadius = 8, BlocksTouches = false });
            line.AnchorMin = new Vector2(0, 0);
            line.AnchorMax = new Vector2(1, 0);
            line.Pivot = new Vector2(0.5f, 0);
            line.Position = new Vector2(0, y);
            line.Size = new Vector2(0, 24);
            var label = line.Add(v.Text(who.Length > 0 ? who + ": " + said : said, 17, Color.White, null, "ChatLine"));
            label.Wrap = false;
            label.Stretch(4);
            y += 26;
        }
    }
}
