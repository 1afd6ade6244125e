using CoinWalk.Engine;
using CoinWalk.Engine.Routines;

namespace CoinWalk.Desktop.Tests;

/// <summary>Runs a window test's steps as a routine inside the game loop, so they see the frames as the game does.</summary>
sealed class ScriptDriver : Component
{
    public Func<IEnumerator<Wait?>>? Script;

    protected override void Start()
    {
        if (Script is not null) StartRoutine(Script());
    }
}
