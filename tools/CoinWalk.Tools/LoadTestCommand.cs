using System.CommandLine;

namespace CoinWalk.Tools;

public static class LoadTestCommand
{
    public static Command Create()
    {
        var command = new Command("loadtest", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("loadtest: not built yet");
            return 1;
        });
        return command;
    }
}
