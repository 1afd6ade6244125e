using System.Text;
using CoinWalk.Engine;
using CoinWalk.Engine.Timers;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

public enum REALTIME_ENVIROMENT { dev, qc, live }

/// <summary>
/// The one socket connection of the multiplayer mode: opens it, keeps it alive with a ping, reopens it after it
/// closes, hands every received message to the main thread and says goodbye when the game ends. Holds the own
/// identity on the server. One instance for the life of the module; later copies remove themselves.
/// </summary>
public sealed partial class WSClient : Component
{
    public static WSClient? inst;

    public IWebSocketClient? ws;
    public bool isGameDestroyed;
    public string playerID = "";
    public string playerName = "";
    public string animation_name = "";
    public string avatar_name = "";
    public static int on_move_sequance;
    public static bool isConnected;
    public int characterisNotInTheScene;
    public REALTIME_ENVIROMENT enviroment = REALTIME_ENVIROMENT.dev;

    TimerHandle? pingTimer;

    /// <summary>The ping timer has been started (it is never stopped).</summary>
    public bool IsPingTimerRunning => pingTimer is { IsAlive: true };

    protected override void Awake()
    {
        if (inst is not null && inst != this && !inst.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        inst = this;
        GameObject.DontDestroyOnLoad = true;
        Engine.Scenes.SceneLoaded += ForgetWaitingChat;
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        inst = null;
        Engine.Scenes.SceneLoaded -= ForgetWaitingChat;
        if (ws is { } old)
        {
            Unsubscribe(old);
            old.Dispose();
        }
    }

    static string LoggedAddress => EventManager.WithoutToken(EventManager.ConnectionUrl, "");

    public void StartMultiPlayerConnection()
    {
        ModuleLog.Info("*********************************************  StartMultiPlayerConnection " + LoggedAddress);
        if (string.IsNullOrEmpty(EventManager.ConnectionUrl)) return;
        if (!Open(minimumTls12: true)) return;
    }

    public void ReConnectMultiPlayerConnection()
    {
        if (ws is null || ws.State != WebSocketState.Closed || isGameDestroyed || string.IsNullOrEmpty(EventManager.ConnectionUrl)) return;
        ModuleLog.Info("*********************************************  ReConnectMultiPlayerConnection " + LoggedAddress);
        Open(minimumTls12: false);
    }

    bool Open(bool minimumTls12)
    {
        var factory = Engine.GetService<IWebSocketFactory>();
        if (factory is null)
        {
            ModuleLog.Error("StartMultiPlayerConnection no WebSocket client on this platform");
            return false;
        }
        IWebSocketClient next;
        try
        {
            next = factory.Create(EventManager.ConnectionUrl);
        }
        catch (Exception e)
        {
            // the message may quote the address; only its kind is logged
            ModuleLog.Error("StartMultiPlayerConnection the address is not a WebSocket address " + e.GetType().Name);
            return false;
        }
        var previous = ws;
        ws = next;
        if (minimumTls12) next.MinimumTls12 = true;
        next.MessageReceived += onRecieveListener;
        next.Error += OnError;
        next.Closed += OnSocketClosed;
        next.Opened += OnSocketOpened;
        if (previous is not null)
        {
            Unsubscribe(previous);
            previous.Dispose();
        }
        next.Connect();
        return true;
    }

    void Unsubscribe(IWebSocketClient socket)
    {
        socket.MessageReceived -= onRecieveListener;
        socket.Error -= OnError;
        socket.Closed -= OnSocketClosed;
        socket.Opened -= OnSocketOpened;
    }

    // The socket's thread: the ping timer belongs to the main thread, so the open is handled there.
    void OnSocketOpened(IWebSocketClient socket) => MainThreadWorker.AddJob(() => HandleOpened(socket));

    void HandleOpened(IWebSocketClient socket)
    {
        if (IsDestroyed || IsPingTimerRunning) return;
        if (socket.State == WebSocketState.Open)
            pingTimer = Engine.Timers.Repeat(5f, 10f, SendPingMessage, this, unscaled: true);
        else
            ModuleLog.Error("SendPingMessage is invoked before ");
    }

    public void SendPingMessage()
    {
        var ping = new TEST_PING_EVENT
        {
            _event = RECIVED_EVENTS.ping,
            data = new TEST_PING_DATA { ping = "ping", date_time = ClockMilliseconds() },
        };
        CheckSocket_PrepareToReconnect();
        if (WS_CarachterManager.inst is { IsDestroyed: false } roster && roster.LocalPlayer is null)
        {
            if (characterisNotInTheScene > 2)
            {
                characterisNotInTheScene = 0;
                EventManager.inst?.ReassignLocalPlayer();
            }
            characterisNotInTheScene++;
        }
        Send(WireJson.Serialize(ping));
    }

    internal float ClockMilliseconds() => (float)(Engine.Time.RealtimeSinceStartup * 1000.0);

    public void CheckSocket_PrepareToReconnect()
    {
        if (Engine.Scenes.ActiveSceneName != Consts.EventHandlerScene && ws is { State: WebSocketState.Closed })
            ReconnectSocket();
    }

    public void ReconnectSocket() => Utils.DelayCall_Async(10f, () =>
    {
        if (!IsDestroyed && ws is { State: WebSocketState.Closed }) ReConnectMultiPlayerConnection();
    });

#pragma warning disable IDE1006 // the names the other parts use
    /// <summary>The socket's thread: only hands the text to the main thread.</summary>
    void onRecieveListener(IWebSocketClient socket, WebSocketMessage message)
    {
        try
        {
            var text = message.Text;
            if (MainThreadWorker.wkr is { } worker) worker.Enqueue(() => ProcessParseRecivedData(text));
        }
        catch (Exception e)
        {
            ModuleLog.Error("ProcessParseRecivedData " + e.Message);
        }
    }

    public bool isSocketAlive() => ws is { State: WebSocketState.Open };
#pragma warning restore IDE1006

    /// <summary>The close status of a normal closure.</summary>
    public const int NormalClosure = 1000;

    void OnSocketClosed(IWebSocketClient socket, int code)
    {
        // A normal closure (1000: this client's own disconnect, or a server ending the room cleanly) is no failure:
        // the same line, at info level; any other close is a lost connection and stays an error.
        var line = "2OnSocketClosed " + LoggedAddress + ", Data : " + code;
        if (code == NormalClosure) ModuleLog.Info(line);
        else ModuleLog.Error(line);
        Unsubscribe(socket);
    }

    void OnError(IWebSocketClient socket, string message) => Unsubscribe(socket);

    /// <summary>Sends one message; dropped while the tutorial shows or the connection is not open.</summary>
    public void Send(string text)
    {
        if (EventManager.inst is { Tutorialisopen: true }) return;
        if (ws is not { State: WebSocketState.Open } socket) return;
        socket.Send(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>As <see cref="Send(string)"/>, for a message already written as UTF-8 (the moves: one array each, no text).</summary>
    public void SendUtf8(byte[] utf8)
    {
        if (EventManager.inst is { Tutorialisopen: true }) return;
        if (ws is not { State: WebSocketState.Open } socket) return;
        socket.Send(utf8);
    }

    public void DisconnectSocet()
    {
        if (WS_PlayerController.inst is { IsDestroyed: false } controller) controller.SetIdleAnimation();
        DestroyLocalPlayer();
        if (ws is { State: WebSocketState.Open } socket) socket.Close(NormalClosure);
    }

    public void DestroyLocalPlayer()
    {
        ModuleLog.Error("******************* DestroyLocalPlayer ***************" + playerID);
        Send(WireJson.Serialize(new DESTROY_PLAYER_EVENT
        {
            _event = RECIVED_EVENTS.on_destroy_player,
            data = new DESTROY_PLAYER_DATA { player_id = playerID },
        }));
    }

    /// <summary>The next <c>sequance</c> of an <c>on_move</c>; counted for every move built, sent or not.</summary>
    public static int NextMoveSequence() => on_move_sequance++;
}
