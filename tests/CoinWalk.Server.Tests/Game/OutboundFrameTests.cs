using System.Net.WebSockets;
using CoinWalk.Server.Game;

namespace CoinWalk.Server.Tests.Game;

public sealed class OutboundFrameTests
{
    /// <summary>The frame bytes, read back by the platform's own WebSocket client side.</summary>
    static async Task<(WebSocketMessageType Type, bool End, byte[] Message)> ReadAsClientAsync(ReadOnlyMemory<byte> wire)
    {
        using var stream = new MemoryStream(wire.ToArray());
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false });
        var buffer = new byte[wire.Length + 1];
        var count = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
            count += r.Count;
        } while (!r.EndOfMessage);
        Assert.Equal(stream.Length, stream.Position);
        return (r.MessageType, r.EndOfMessage, buffer[..count]);
    }

    // Each length form of the header: 7 bits, 16 bits (from 126), 64 bits (from 65536, a message of the 64 KiB limit).
    [Theory]
    [InlineData(0)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(70000)]
    public async Task AFrameIsOneWholeTextMessageOnTheWire(int length)
    {
        var message = Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();
        var frame = OutboundFrame.Rent(message, 1);
        try
        {
            var (type, end, got) = await ReadAsClientAsync(frame.Wire);
            Assert.Equal(WebSocketMessageType.Text, type);
            Assert.True(end);
            Assert.Equal(message, got);
            Assert.Equal(message, frame.Span.ToArray());
        }
        finally
        {
            frame.Release();
        }
    }

    [Fact]
    public async Task APooledFrameTakesTheHeaderOfItsNewMessage()
    {
        // A long message first, so the pooled buffer that comes back has a 16-bit header in front of its old bytes.
        OutboundFrame.Rent(new byte[300], 1).Release();
        var frames = Enumerable.Range(0, 64).Select(_ => OutboundFrame.Rent("{\"_event\":\"pong\"}"u8, 1)).ToList();
        try
        {
            foreach (var f in frames)
                Assert.Equal("{\"_event\":\"pong\"}"u8.ToArray(), (await ReadAsClientAsync(f.Wire)).Message);
        }
        finally
        {
            foreach (var f in frames) f.Release();
        }
        Assert.Equal("{\"_event\":\"on_close\"}"u8.ToArray(), (await ReadAsClientAsync(ServerMessages.OnClose.Wire)).Message);
    }
}
