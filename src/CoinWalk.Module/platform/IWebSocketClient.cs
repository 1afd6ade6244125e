namespace CoinWalk.Module.Platform;

/// <summary>Connection state as the socket reports it.</summary>
public enum WebSocketState { Connecting, Open, Closing, Closed }

/// <summary>One received message: its text, or no text for a binary message.</summary>
public readonly record struct WebSocketMessage(string? Text, bool IsBinary, int Length);

/// <summary>
/// One WebSocket connection. Open, message, error and close are raised on the connection's own receiving thread;
/// sends are asynchronous and never block the caller. A new object starts closed.
/// </summary>
public interface IWebSocketClient : IDisposable
{
    WebSocketState State { get; }

    /// <summary>Asks for TLS 1.2 as the lowest protocol (newer ones stay allowed). Certificates are always checked.</summary>
    bool MinimumTls12 { get; set; }

    event Action<IWebSocketClient>? Opened;
    event Action<IWebSocketClient, WebSocketMessage>? MessageReceived;
    event Action<IWebSocketClient, string>? Error;
    /// <summary>The connection ended (or never opened); the argument is the close status code.</summary>
    event Action<IWebSocketClient, int>? Closed;

    /// <summary>Starts the opening handshake and returns at once; <see cref="Opened"/> or error and close follow.</summary>
    void Connect();

    /// <summary>Queues one binary message; <paramref name="completed"/> gets whether it went out.</summary>
    void Send(byte[] data, Action<bool>? completed = null);

    /// <summary>Starts the closing handshake with that status code.</summary>
    void Close(int code);
}

/// <summary>Makes connection objects for addresses (ws:// or wss://).</summary>
public interface IWebSocketFactory
{
    IWebSocketClient Create(string url);
}
