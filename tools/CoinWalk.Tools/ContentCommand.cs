using System.CommandLine;

namespace CoinWalk.Tools;

public static class ContentCommand
{
    public static Command Create()
    {
        var command = new Command("content", "not built yet");
        command.SetAction(_ =>
        {
            Console.Error.WriteLine("content: not built yet");
            return 1;
        });
        return command;
    }
}
