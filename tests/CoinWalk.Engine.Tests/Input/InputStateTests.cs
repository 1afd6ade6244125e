using CoinWalk.Engine.Input;

namespace CoinWalk.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void AWithheldKeyStaysUpUntilLetGoThenPressesAgain()
    {
        var input = new InputState();
        void Frame(bool down, bool withhold = false)
        {
            input.EndFrame();
            input.SetKey(Key.Space, down);
            if (withhold) input.Withhold(Key.Space);
        }
        Frame(true, withhold: true); // pressed under an overlay
        Assert.False(input.GetKey(Key.Space) || input.GetKeyDown(Key.Space));
        Frame(true); // the overlay closed, the key still down: no fresh press
        Assert.False(input.GetKey(Key.Space) || input.GetKeyDown(Key.Space));
        Frame(false);
        Assert.False(input.GetKeyUp(Key.Space));
        Frame(true);
        Assert.True(input.GetKeyDown(Key.Space));
        // withholding a key that is up keeps nothing: its next press counts
        Frame(false, withhold: true);
        Frame(true);
        Assert.True(input.GetKeyDown(Key.Space));
    }
}
