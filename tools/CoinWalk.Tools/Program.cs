/*
 * Assembles the subcommands under one root command, then parses the arguments and invokes the
 * match, whose result becomes the exit code of the process.
 */
using System.CommandLine;

namespace CoinWalk.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("CoinWalk tools: game server and content service, sample content, load generator");
        root.Subcommands.Add(ServerCommand.Create());
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(LoadTestCommand.Create());
        root.Subcommands.Add(ClusterCommand.Create());
        root.Subcommands.Add(BotsCommand.Create());
        return root.Parse(args).Invoke();
    }
}
