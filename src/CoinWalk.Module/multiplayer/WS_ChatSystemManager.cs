/*
 * Builds and runs the chat of a multiplayer map, from the canvas elements to the messages on the
 * wire. Build comes first: it adds the component, creates the panels and connects the buttons;
 * Start then puts the chat in its closed state and attaches to the WSClient. Outgoing text and
 * emoji names are handed to the client and added as own lines, while received messages arrive
 * through ProccessRecivedMessage; both paths end in AddLine, which picks words or a picture. The
 * flags chatShown and emojiShown hold the wanted state, and Slide moves the panels towards it.
 */
using System.Numerics;
using CoinWalk.Content.Format.BuiltIn;
using CoinWalk.Content.Format.Records;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;
using CoinWalk.Engine.Tweens;
using CoinWalk.Engine.UI;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

/// <summary>One line of the chat panel: the sender's name over the words or the emoji picture.</summary>
public sealed class WS_MessageContent : Panel
{
    /// <summary>
    /// LineHeight in the chat manager computes a line's height from these same numbers, so a layout
    /// change here has to be matched there.
    /// </summary>
    public const float NameHeight = 20f, TextSize = 18f, EmojiSize = 56f, Pad = 8f;

    public Label PlayerName { get; }
    /// <summary>
    /// Exactly one of MessageContent and EmojiImage is set: the picture when a texture was passed,
    /// otherwise the words.
    /// </summary>
    public Label? MessageContent { get; }
    public Image? EmojiImage { get; }

    /// <summary>
    /// The line does not measure its own text; the caller passes a height that already fits the
    /// content. A texture takes precedence over the text.
    /// </summary>
    public WS_MessageContent(string name, Color nameColour, string? text, Texture? emoji, float height) : base("ChatLine")
    {
        Color = new Color(1f, 1f, 1f, 0.08f);
        CornerRadius = 8f;
        BlocksTouches = false;
        AnchorMin = new Vector2(0, 0);
        AnchorMax = new Vector2(1, 0);
        Size = new Vector2(0, height);
        PlayerName = Add(new Label(name, "PlayerName") { FontSize = 16f, Color = nameColour, Wrap = false, VerticalAlign = VerticalAlign.Top });
        PlayerName.Place(new Vector2(0, 0), new Vector2(0, NameHeight), new Vector2(Pad, Pad / 2), new Vector2(0, 0));
        PlayerName.AnchorMax = new Vector2(1, 0);
        // The anchors span the parent's width, so the size is relative to it: -16 leaves a margin
        // of 8 on each side.
        PlayerName.Size = new Vector2(-2 * Pad, NameHeight);
        if (emoji is not null)
        {
            EmojiImage = Add(new Image("EmojiImage") { Texture = emoji, PreserveAspect = true, BlocksTouches = false });
            // The picture starts at 24 (4 + 20) and ends at 80, inside the 88 that LineHeight
            // gives an emoji line.
            EmojiImage.Place(new Vector2(0, 0), new Vector2(EmojiSize, EmojiSize), new Vector2(Pad, Pad / 2 + NameHeight), new Vector2(0, 0));
            return;
        }
        MessageContent = Add(new Label(text ?? "", "MessageContent") { FontSize = TextSize, Color = Color.White, Wrap = true, VerticalAlign = VerticalAlign.Top });
        MessageContent.AnchorMin = new Vector2(0, 0);
        MessageContent.AnchorMax = new Vector2(1, 1);
        MessageContent.Pivot = new Vector2(0, 0);
        MessageContent.Position = new Vector2(Pad, Pad / 2 + NameHeight);
        // Takes 28 (8 + 20) off the line's height: 24 above the words for the name and its margin,
        // and 4 below them.
        MessageContent.Size = new Vector2(-2 * Pad, -(Pad + NameHeight));
    }
}

/// <summary>
/// The in-game chat of a multiplayer map: a panel that slides in from the right with the room's lines and a field
/// to say one, an emoji panel that slides up with the emoji to send as a line, and the unread badge on the chat
/// button. Lines are other players' words: shown as plain text, cleaned and bounded, and never logged.
/// </summary>
public sealed class WS_ChatSystemManager : Component
{
    public static WS_ChatSystemManager? inst;

    public const float PanelWidth = 380f, PanelHeight = 440f, ButtonSize = 64f;
    const string English = "en", Arabic = "ar";

    public ScrollList? messageListParent;
    public TextInput? InputText;
    public Panel? ChatPanel, EmojiPanel;
    public UiElement? ChatPanelIn, ChatPanelOut, EmojiPanelIn, EmojiPanelOut;
    public Label? RecivedMessagesText;
    public Button? ChatButton, SendButton, EmojiButton;
    public int numberOfUnreadMessages;
    public float MoveChatPanelDuration = 1f, MoveEmojiPanelDuration = 1f;
    public bool IsChatPanelIn, IsEmojiPanelIn;
    /// <summary>
    /// Goes over the wire as part of the message, and AddLine looks the button up by the same text.
    /// Clients with different keys would show each other's emoji as words.
    /// </summary>
    public string EmojiKey = "Emoji (";
    public static readonly Color OwnNameColour = new(0, 1, 0, 1), ReceivedNameColour = new(1, 0, 0, 1);

    /// <summary>
    /// The wanted state, flipped as soon as a button is clicked. IsChatPanelIn and IsEmojiPanelIn
    /// follow only when the slide has finished.
    /// </summary>
    bool chatShown, emojiShown;
    int scrollFrames;
    bool focusInput;
    Label? title;
    /// <summary>
    /// Language of the captions now shown. Update compares it with the stored setting and rewrites
    /// the captions only when they differ.
    /// </summary>
    string language = "";
    /// <summary>
    /// The client attached to in Start, kept so that OnDestroy detaches from that same one even if
    /// WSClient.inst has changed since.
    /// </summary>
    WSClient? listening;

    /// <summary>Builds the chat's buttons and panels on the map's canvas, hidden until asked for.</summary>
    public static WS_ChatSystemManager Build(GameObject owner, Canvas canvas)
    {
        var chat = owner.AddComponent<WS_ChatSystemManager>();
        var root = canvas.Add(new UiElement("Chat") { BlocksTouches = false }.Stretch());

        // The In and Out elements are invisible markers; Slide reads only their positions. In puts
        // the panel's right edge 100 from the canvas edge, clear of the chat button, which takes
        // 20 + 64. Out is 420 to the right, so the 380 wide panel is wholly off the canvas.
        chat.ChatPanelIn = root.Add(new UiElement("ChatPanelIn") { Position = new Vector2(-(ButtonSize + 36), 0), Visible = false });
        chat.ChatPanelOut = root.Add(new UiElement("ChatPanelOut") { Position = new Vector2(PanelWidth + 40, 0), Visible = false });
        var panel = chat.ChatPanel = root.Add(new Panel("ChatPanel") { Color = new Color(0.05f, 0.07f, 0.12f, 0.82f), CornerRadius = 14f });
        panel.Place(new Vector2(1, 0.5f), new Vector2(PanelWidth, PanelHeight), chat.ChatPanelOut.Position, new Vector2(1, 0.5f));
        chat.title = panel.Add(new Label("", "ChatTitle") { FontSize = 20f, Color = new Color(1f, 0.85f, 0.4f), Wrap = false });
        chat.title.Place(new Vector2(0.5f, 0), new Vector2(PanelWidth - 24, 32), new Vector2(0, 8), new Vector2(0.5f, 0));
        var list = chat.messageListParent = panel.Add(new ScrollList("messageListParent") { Spacing = 6f, Padding = 8f, BlocksTouches = true });
        // The list is 336 high: 440 less 44 for the title above and 60 for the input row below.
        list.Place(new Vector2(0.5f, 0), new Vector2(PanelWidth - 16, PanelHeight - 44 - 60), new Vector2(0, 44), new Vector2(0.5f, 0));
        var input = chat.InputText = panel.Add(new TextInput("", "InputText") { MaxLength = ChatText.MaxLength });
        // The row adds up to the panel's 380: the field is 244 wide and runs from 8 to 252, the
        // emoji button from 260 to 312 and the send button from 320 to 372. Changing one width
        // means changing the others.
        input.Place(new Vector2(0, 1), new Vector2(PanelWidth - 16 - 2 * 52 - 16, 44), new Vector2(8, -8), new Vector2(0, 1));
        input.Submitted += _ => chat.SendDataToOhterUsers();
        var send = chat.SendButton = panel.Add(new Button("", "SendButton"));
        send.Place(new Vector2(1, 1), new Vector2(52, 44), new Vector2(-8, -8), new Vector2(1, 1));
        send.CornerRadius = 10f;
        send.Caption.FontSize = 16f;
        send.Clicked += chat.SendDataToOhterUsers;
        var emojiToggle = chat.EmojiButton = panel.Add(new Button("", "EmojiPanelButton") { Color = new Color(1f, 0.8f, 0.25f, 0.9f) });
        emojiToggle.Place(new Vector2(1, 1), new Vector2(52, 44), new Vector2(-8 - 52 - 8, -8), new Vector2(1, 1));
        emojiToggle.CornerRadius = 10f;
        emojiToggle.Add(new Image("EmojiButtonPicture") { Texture = EmojiPicture(0), PreserveAspect = true, BlocksTouches = false }).Stretch(6);
        emojiToggle.Clicked += chat.ShowHideEmojiPanel;

        // the emoji panel rises from under the chat panel's bottom edge
        const float cell = 56f, gap = 8f;
        const int columns = 6;
        // Division rounded up, so that a part-filled last row still gets its space: 13 emoji would
        // need (13 + 5) / 6 = 3 rows.
        var rows = (BuiltInAssets.ChatEmojiCount + columns - 1) / columns;
        var size = new Vector2(columns * cell + (columns + 1) * gap, rows * cell + (rows + 1) * gap);
        // Only the Y of the two emoji markers matters, because this panel slides vertically. At Y
        // 220 its bottom edge is level with that of the chat panel, whose height is 440 around the
        // same middle line.
        chat.EmojiPanelIn = root.Add(new UiElement("EmojiPanelIn") { Position = new Vector2(0, PanelHeight / 2), Visible = false });
        chat.EmojiPanelOut = root.Add(new UiElement("EmojiPanelOut") { Position = new Vector2(0, 2000), Visible = false });
        var emojiPanel = chat.EmojiPanel = root.Add(new Panel("EmojiPanel") { Color = new Color(0.05f, 0.07f, 0.12f, 0.9f), CornerRadius = 14f });
        // beside the chat panel, level with its bottom edge
        emojiPanel.Place(new Vector2(1, 0.5f), size, new Vector2(chat.ChatPanelIn.Position.X - PanelWidth - 12, chat.EmojiPanelOut.Position.Y), new Vector2(1, 1));
        emojiPanel.Visible = false;
        for (var i = 0; i < BuiltInAssets.ChatEmojiCount; i++)
        {
            // Numbered from 1, so the first is "Emoji (1)". This name is both the message sent and
            // the key AddLine searches for. It is declared inside the loop, so each click handler
            // keeps its own.
            var name = chat.EmojiKey + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            var b = emojiPanel.Add(new Button("", name) { Color = new Color(1f, 1f, 1f, 0.1f) });
            // Index 7 falls in column 1 of row 1 and is placed at (72, 72), since a cell and its
            // gap take 64.
            b.Place(new Vector2(0, 0), new Vector2(cell, cell), new Vector2(gap + i % columns * (cell + gap), gap + i / columns * (cell + gap)), new Vector2(0, 0));
            b.CornerRadius = 12f;
            b.Add(new Image("Picture") { Texture = EmojiPicture(i), PreserveAspect = true, BlocksTouches = false }).Stretch(4);
            b.Clicked += () => chat.SendEmojiMessageToOhterUsers(name);
        }

        var button = chat.ChatButton = root.Add(new Button("", "ChatButton"));
        button.Place(new Vector2(1, 0.5f), new Vector2(ButtonSize, ButtonSize), new Vector2(-20, 0), new Vector2(1, 0.5f));
        button.CornerRadius = ButtonSize / 2;
        button.Color = new Color(0.05f, 0.07f, 0.12f, 0.55f);
        button.BorderColor = new Color(1f, 1f, 1f, 0.6f);
        button.BorderWidth = 2f;
        button.Caption.FontSize = 16f;
        button.Clicked += chat.ShowHideChatPanel;
        var badge = button.Add(new Panel("UnreadBadge") { Color = new Color(0.9f, 0.15f, 0.2f), CornerRadius = 13f, BlocksTouches = false, Visible = false });
        badge.Place(new Vector2(1, 0), new Vector2(30, 26), new Vector2(6, -6), new Vector2(1, 0));
        chat.RecivedMessagesText = badge.Add(new Label("0", "RecivedMessagesText") { FontSize = 15f, Align = HorizontalAlign.Center, Wrap = false });
        chat.RecivedMessagesText.Stretch();
        return chat;
    }

    // a missing built-in bundle is reported once, by what needs it first: the buttons just stay blank
    static Texture? EmojiPicture(int i) => BuiltInContent.Current is { IsLoaded: true } builtIn
        ? builtIn.Picture(BuiltInAssets.ChatEmoji(i), BuiltInAssets.ChatEmojiSize, BuiltInAssets.ChatEmojiSize) : null;

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        SetUnread(0);
        IsChatPanelIn = IsEmojiPanelIn = chatShown = emojiShown = false;
        // The panel jumps to its closed place without a slide, to agree with the flags just reset.
        if (ChatPanel is not null && ChatPanelOut is not null) ChatPanel.Position = ChatPanelOut.Position;
        Captions();
        if (WSClient.inst is { IsDestroyed: false } client)
        {
            listening = client;
            client.ListenToChat(ProccessRecivedMessage);
        }
    }

    // The host may change the language while a map is open.
    protected override void Update()
    {
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        // Any stored value other than "Ar" in some casing, a missing one included, counts as
        // English.
        if (language != (arabic ? Arabic : English)) Captions();
        // a new line is laid out with the next drawn frame: the list follows it to the end then
        if (scrollFrames > 0 && --scrollFrames >= 0) messageListParent?.ScrollToEnd();
        // Waits until no touch is left on the screen. The chat may have been closed again by then,
        // so chatShown is checked before the field gets the focus.
        if (focusInput && Input.TouchCount == 0)
        {
            focusInput = false;
            if (chatShown && InputText is not null) UiSystem.Of(Engine).Focus(InputText);
        }
    }

    void Captions()
    {
        var arabic = string.Equals(EventManager.inst?.Store.GetString(Consts.Language), "Ar", StringComparison.OrdinalIgnoreCase);
        language = arabic ? Arabic : English;
        if (ChatButton is not null) ChatButton.Text = arabic ? "دردشة" : "Chat";
        if (SendButton is not null) SendButton.Text = arabic ? "أرسل" : "Send";
        if (title is not null)
        {
            title.Text = arabic ? "دردشة الخريطة" : "Chat with this map's players";
            title.Align = arabic ? HorizontalAlign.Right : HorizontalAlign.Left;
        }
        if (InputText is not null) InputText.Placeholder = arabic ? "اكتب رسالة" : "Type a message";
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        // Cleared only if the handler is still this component's own, so that a chat which attached
        // later keeps receiving messages.
        if (listening is { } client && client.ChatMessageReceived == ProccessRecivedMessage) client.ChatMessageReceived = null;
    }

    public bool IsChatShown => chatShown;
    public bool IsEmojiShown => emojiShown;

    /// <summary>Sets the unread count: a number on the badge, or "0" with the badge hidden.</summary>
    public void SetUnread(int count)
    {
        numberOfUnreadMessages = Math.Max(0, count);
        if (RecivedMessagesText is null) return;
        // The badge stops at 99, but the field keeps the true count: 100 shows as "99+" and still
        // counts on from 100.
        RecivedMessagesText.Text = numberOfUnreadMessages > 99 ? "99+" : numberOfUnreadMessages.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The badge is found as the label's parent, so the label has to stay its direct child.
        if (RecivedMessagesText.Parent is { } badge) badge.Visible = numberOfUnreadMessages != 0;
    }

    public void ShowHideChatPanel()
    {
        if (chatShown)
        {
            chatShown = false;
            Slide(ChatPanel, ChatPanelOut, horizontal: true, MoveChatPanelDuration, () => IsChatPanelIn = false);
            // The emoji panel stands beside the chat panel and closes with it. The opposite does
            // not hold: closing the emoji panel leaves the chat open.
            if (emojiShown) ShowHideEmojiPanel();
            UiSystem.Of(Engine).Focus(null);
            return;
        }
        SetUnread(0);
        chatShown = true;
        Slide(ChatPanel, ChatPanelIn, horizontal: true, MoveChatPanelDuration, () => IsChatPanelIn = true);
        // focused once the click that opened the panel is over (a click elsewhere takes the focus away)
        focusInput = true;
        messageListParent?.ScrollToEnd();
    }

    public void ShowHideEmojiPanel()
    {
        if (emojiShown)
        {
            emojiShown = false;
            Slide(EmojiPanel, EmojiPanelOut, horizontal: false, MoveEmojiPanelDuration, () =>
            {
                IsEmojiPanelIn = false;
                // Checks the flag again because the slide takes time: a panel wanted open by then
                // must stay visible.
                if (!emojiShown && EmojiPanel is not null) EmojiPanel.Visible = false;
            });
            return;
        }
        SetUnread(0);
        emojiShown = true;
        if (EmojiPanel is not null) EmojiPanel.Visible = true;
        Slide(EmojiPanel, EmojiPanelIn, horizontal: false, MoveEmojiPanelDuration, () => IsEmojiPanelIn = true);
    }

    /// <summary>
    /// Moves one axis of the panel to the marker's position and leaves the other as it is. With the
    /// panel or the marker missing nothing happens and done is not called.
    /// </summary>
    void Slide(UiElement? panel, UiElement? to, bool horizontal, float seconds, Action done)
    {
        if (panel is null || to is null) return;
        // Ends a slide still under way, so that two quick clicks do not leave two tweens writing
        // to the same position.
        Engine.Tweens.Kill(panel);
        var target = horizontal ? to.Position.X : to.Position.Y;
        // The start is read from the panel itself, so a slide reversed halfway continues from
        // where the panel stands. InOutBack overshoots a little at both ends.
        Engine.Tweens.To(() => horizontal ? panel.Position.X : panel.Position.Y,
                v => panel.Position = horizontal ? new Vector2(v, panel.Position.Y) : new Vector2(panel.Position.X, v), target, seconds, panel)
            .SetEase(Ease.InOutBack).SetOwner(this).OnComplete(done);
    }

    /// <summary>The send button: the typed line goes to the room and into the panel as an own line.</summary>
    public void SendDataToOhterUsers()
    {
        if (InputText is null) return;
        var text = ChatText.Clean(InputText.Text);
        // Text with nothing left after cleaning is not sent, but the field is still emptied.
        if (text.Length == 0)
        {
            InputText.Text = "";
            return;
        }
        var message = new CHAT_MESSAGES_GAME { _event = RECIVED_EVENTS.test_mesage, message = text };
        ModuleLog.Info("SendDataToOhterUsers " + ChatText.ForLog(text));
        Send(message);
        InputText.Text = "";
        // The own line is added here directly instead of waiting for the server, so it appears
        // even when there is no client to send through.
        ProccessSendMessage(message);
    }

    /// <summary>An emoji button (named after its emoji): the emoji goes to the room as a line.</summary>
    public void SendEmojiMessageToOhterUsers(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var message = new CHAT_MESSAGES_GAME { _event = RECIVED_EVENTS.test_mesage, message = name };
        ModuleLog.Info("SendEmojiMessageToOhterUsers " + name);
        Send(message);
        ProccessSendMessage(message);
        if (emojiShown) ShowHideEmojiPanel();
    }

    /// <summary>
    /// Without a live client the message is dropped; it is not queued for later.
    /// </summary>
    static void Send(CHAT_MESSAGES_GAME message)
    {
        if (WSClient.inst is { IsDestroyed: false } client) client.Send(WireJson.Serialize(message));
    }

    public void ProccessSendMessage(CHAT_MESSAGES_GAME message)
    {
        ModuleLog.Info("ProccessSendMessage " + ChatText.ForLog(message.message));
        AddLine(ChatText.Clean(message.PlayerName, 32) + " (me) ", ChatText.Clean(message.message), own: true);
    }

    /// <summary>
    /// Called by the client for each chat message after Start has attached it. The access to
    /// message!.PlayerName relies on Clean giving an empty text for a null message, which returns
    /// before that line.
    /// </summary>
    public void ProccessRecivedMessage(CHAT_MESSAGES_GAME message)
    {
        ModuleLog.Info("ProccessRecivedMessage " + ChatText.ForLog(message?.message));
        var text = ChatText.Clean(message?.message);
        if (text.Length == 0) return;
        AddLine(ChatText.Clean(message!.PlayerName, 32), text, own: false);
        // Counts only while the chat is closed; opening either panel sets the count back to 0.
        if (!chatShown) SetUnread(numberOfUnreadMessages + 1);
    }

    /// <summary>The lines in the panel, oldest first.</summary>
    public IEnumerable<WS_MessageContent> Lines => messageListParent?.Children.OfType<WS_MessageContent>() ?? [];

    void AddLine(string name, string text, bool own)
    {
        if (messageListParent is null) return;
        var colour = own ? OwnNameColour : ReceivedNameColour;
        // an emoji line shows the picture of the emoji button of that name; an unknown name stays words
        Texture? picture = null;
        // The whole text has to be the button's name. "hi Emoji (3)" contains the key but names no
        // button, so it is shown as words. A button without a loaded picture also leaves the words
        // in place.
        if (text.Contains(EmojiKey, StringComparison.Ordinal) && EmojiPanel?.Find(text) is Button emoji)
            picture = emoji.Children.OfType<Image>().FirstOrDefault()?.Texture;
        var line = new WS_MessageContent(name.Trim(), colour, picture is null ? text : null, picture, LineHeight(picture is null ? text : null));
        messageListParent.Add(line);
        messageListParent.ScrollToEnd();
        // Update scrolls to the end on the next two frames as well, since the list's height is not
        // final until the new line has been laid out.
        scrollFrames = 2;
    }

    /// <summary>
    /// Estimates the height a line needs before it exists; null stands for an emoji line, 20 + 56 +
    /// 12 = 88.
    /// </summary>
    float LineHeight(string? text)
    {
        const float pad = WS_MessageContent.Pad, name = WS_MessageContent.NameHeight;
        if (text is null) return name + WS_MessageContent.EmojiSize + pad * 1.5f;
        var measurer = UiSystem.Of(Engine).Measurer;
        // Width left for the words: 380 less 16 for the narrower list, 16 for its padding and 16
        // for the line's own margins, which gives 332.
        var width = PanelWidth - 16 - 2 * 8 - 2 * pad;
        // Words wrap before the edge and waste some width, so texts over 40 characters get one
        // more row. A text of 50 characters measuring 700 gives 700 / 332, rounded up to 3, plus 1
        // = 4 rows. The minimum is one row.
        var lines = Math.Max(1, (int)MathF.Ceiling(measurer.MeasureWidth(text, WS_MessageContent.TextSize) / width) + (text.Length > 40 ? 1 : 0));
        return name + lines * measurer.LineHeight(WS_MessageContent.TextSize) + pad * 1.5f;
    }
}
