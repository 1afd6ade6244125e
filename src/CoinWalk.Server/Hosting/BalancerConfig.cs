namespace CoinWalk.Server.Hosting;

/// <summary>Settings of the balancer in front of a cluster's nodes (Debian's haproxy).</summary>
public static class BalancerConfig
{
    /// <summary>
    /// Sockets of one room go to one node: the hash is over the path and the room's query keys (never the token),
    /// and consistent, so a node that fails its health check moves only its own rooms. With <paramref name="spread"/>
    /// a new connection goes to the node with the fewest open ones instead: the game's sockets stay open, so they are
    /// spread over the nodes whatever short requests come between, and one room's players sit on several nodes and
    /// reach their room across them (to watch that path; it costs a hop between nodes per message). No log lines: the game's address
    /// carries the player's token.
    /// </summary>
    public static string Haproxy(int port, IEnumerable<int> nodePorts, bool spread = false) => $"""
        global
          maxconn 9000
        defaults
          mode http
          timeout connect 5s
          timeout client 60s
          timeout server 60s
          timeout tunnel 1h
        frontend game
          bind 127.0.0.1:{port}
          default_backend nodes
        backend nodes
          option httpchk GET /healthz
          # A busy node answers late: only three missed checks in a row take it out.
          timeout check 3s
        {(spread ? SpreadRule : RoomRule)}
        {string.Join("\n", nodePorts.Select((p, i) => $"  server node{i + 1} 127.0.0.1:{p} check inter 1s fall 3 rise 2"))}

        """;

    const string RoomRule = """
          http-request set-var(txn.n) url_param(name)
          http-request set-var(txn.r) url_param(r)
          http-request set-var(txn.m) url_param(m)
          http-request set-var(txn.c) url_param(camp)
          http-request set-var(txn.room) path,concat(|,txn.n,),concat(|,txn.r,),concat(|,txn.m,),concat(|,txn.c,)
          balance hash var(txn.room)
          hash-type consistent
        """;

    const string SpreadRule = "  balance leastconn";
}
