namespace CoinWalk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("CoinWalk");
        return 0;
    }
}
