using System.CommandLine;

namespace CoinWalk.Tools;

public static class ServerCommand
{
    public static Command Create()
    {
        var command = new Command("server", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("server: not built yet");
            return 1;
        });
        return command;
    }
}
