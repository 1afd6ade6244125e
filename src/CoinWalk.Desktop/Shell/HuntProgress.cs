namespace CoinWalk.Desktop.Shell;

/// <summary>
/// The treasure hunts as the shell plays them: the catalogue's hunts, the one open in the module, the clue the
/// player reached and is answering, and the result card at the end.
/// </summary>
public sealed class HuntProgress
{
    public IReadOnlyList<HuntOffer> Offers { get; set; } = [];
    /// <summary>The hunt the module plays (from Play until the return to the park).</summary>
    public HuntOffer? Current { get; set; }
    public bool Online { get; set; }
    /// <summary>The clue reached, whose question is shown.</summary>
    public HuntClue? OpenClue { get; set; }
    /// <summary>What the card says under the question ("wrong", a failure), or nothing.</summary>
    public string? Feedback { get; set; }
    /// <summary>An answer is with the server.</summary>
    public bool Checking { get; set; }
    /// <summary>The hunt is over: clues solved and clues in all, for the result card.</summary>
    public (int Solved, int Total)? Result { get; set; }

    public HuntOffer? Offer(int id) => Offers.FirstOrDefault(h => h.Id == id);

    /// <summary>Back in the park: no hunt is played any more.</summary>
    public void Left()
    {
        Current = null;
        Result = null;
        CloseClue();
    }

    public void CloseClue()
    {
        OpenClue = null;
        Feedback = null;
        Checking = false;
    }
}
