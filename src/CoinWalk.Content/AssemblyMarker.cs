namespace CoinWalk.Content;

/// <summary>Marks the assembly; lets other layers name it in reflection-free lookups.</summary>
public static class AssemblyMarker
{
    public const string Name = "CoinWalk.Content";
}
