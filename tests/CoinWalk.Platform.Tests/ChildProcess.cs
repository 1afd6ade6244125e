namespace CoinWalk.Platform.Tests;

/// <summary>
/// Entry point used when the durability test starts this assembly as a child process: it saves forever until
/// killed, printing each round after its flush returned.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args is not ["save-forever", var dir]) return 2;
        using var store = new SqlitePreferenceStore(dir);
        var payload = new string('p', 20_000);
        for (var round = store.GetInt("round") + 1; ; round++)
        {
            store.SetInt("round", round);
            store.SetString("tree", "{\"round\":" + round + ",\"pad\":\"" + payload + "\"}");
            store.SetFloat("half", round / 2f);
            store.Flush();
            Console.Out.WriteLine(round);
            Console.Out.Flush();
        }
    }
}
