/*
 * Helpers for scenarios that start a server as a child process: take a port from FreePort, start
 * the server on it, then block in WaitForPort until it accepts connections.
 */
using System.Net;
using System.Net.Sockets;

namespace CoinWalk.Benchmarks.Server;

/// <summary>What the server scenarios need to run servers as processes of their own: ports, start-up, the tree.</summary>
static class ServerProcesses
{
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; disposing the listener on return releases it
        // for the server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static void WaitForPort(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            // A refused connection is retried after 100 ms, until 30 s have passed.
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        throw new TimeoutException($"nothing listens on port {port}");
    }

    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CoinWalk.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("CoinWalk.slnx not found above " + AppContext.BaseDirectory);
    }
}
