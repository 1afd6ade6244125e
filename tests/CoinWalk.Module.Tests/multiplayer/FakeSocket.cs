/*
 * Replaces the network with a connection that runs on the caller's stack: Connect, Send, Close and
 * Drop raise their events before they return, so a test needs no waiting. What the client sends is
 * parsed and kept in Sent, and Deliver feeds a server message back through MessageReceived. The
 * factory passes its clock to the sockets it makes and keeps them in order, so after a reconnect
 * Last is the new socket.
 */
using System.Text;
using System.Text.Json;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Tests.Multiplayer;

/// <summary>A connection that opens at once and keeps what is sent, with the game time of each send.</summary>
public sealed class FakeSocket(Func<double> clock) : IWebSocketClient
{
    public List<(double Time, JsonElement Message)> Sent { get; } = [];
    public WebSocketState State { get; set; } = WebSocketState.Closed;
    public bool MinimumTls12 { get; set; }
    public int? CloseCode { get; private set; }

    public event Action<IWebSocketClient>? Opened;
    public event Action<IWebSocketClient, WebSocketMessage>? MessageReceived;
    public event Action<IWebSocketClient, string>? Error;
    public event Action<IWebSocketClient, int>? Closed;

    public bool Refuse { get; set; }
    public bool AnswersPings { get; set; } = true;

    public void Connect()
    {
        if (Refuse)
        {
            // State stays as it was and Opened is not raised; 1006 is the WebSocket code for a
            // connection lost without a close frame.
            Error?.Invoke(this, "refused");
            Closed?.Invoke(this, 1006);
            return;
        }
        State = WebSocketState.Open;
        Opened?.Invoke(this);
    }

    public void Send(byte[] data, Action<bool>? completed = null)
    {
        // Clone detaches the element from its document. Bytes that are not valid JSON throw here,
        // before anything is recorded.
        var message = JsonDocument.Parse(data).RootElement.Clone();
        Sent.Add((clock(), message));
        completed?.Invoke(true);
        // as the server does: a ping comes back as a pong with its data
        if (AnswersPings && message.GetProperty("_event").GetString() == "ping")
            Deliver("{\"_event\":\"pong\",\"data\":" + message.GetProperty("data").GetRawText() + "}");
    }

    public void Close(int code)
    {
        CloseCode = code;
        State = WebSocketState.Closed;
        Closed?.Invoke(this, code);
    }

    /// <summary>The server drops the connection.</summary>
    public void Drop()
    {
        State = WebSocketState.Closed;
        Closed?.Invoke(this, 1006);
    }

    /// <summary>
    /// The size is in UTF-8 bytes, not characters: "é" counts as 2.
    /// </summary>
    public void Deliver(string text) => MessageReceived?.Invoke(this, new WebSocketMessage(text, false, Encoding.UTF8.GetByteCount(text)));

    public bool HasHandlers => Opened is not null || MessageReceived is not null;

    public IEnumerable<JsonElement> Named(string name) => Sent.Select(s => s.Message).Where(m => m.GetProperty("_event").GetString() == name);

    public void Dispose() { }
}

public sealed class FakeSocketFactory(Func<double> clock) : IWebSocketFactory
{
    public List<FakeSocket> Made { get; } = [];
    public bool Refuse { get; set; }
    public bool AnswersPings { get; set; } = true;
    public string? LastUrl { get; private set; }

    public IWebSocketClient Create(string url)
    {
        LastUrl = url;
        // Refuse is copied at creation, so changing it on the factory affects just the sockets
        // made afterwards.
        var s = new FakeSocket(clock) { Refuse = Refuse };
        Made.Add(s);
        return s;
    }

    public FakeSocket Last => Made[^1];
}
